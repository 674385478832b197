/*
 * Drives the real Level5 drawing in two ways. The first test instantiates the level on its own,
 * opens its trace chapter and taps the toolbar by screen position, checking the tool's mode, the
 * rings and the undo history after each tap. The second boots the game, lets the autoplayer play
 * as far as that level and checks which pictures stay visible. Both reach the tool through the
 * static JustDrawLineTool.Instance, so they read it only once the chapter is up. xUnit makes a new
 * instance of the class per test, so each has its own fixture.
 */
using System.Numerics;
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Scenes;

/// <summary>The traced picture of the real content: its toolbar, pressed through the screen like a player would.</summary>
[Collection(WorldCollection.Name)]
public sealed class TraceLevelTests : IDisposable
{
    // Toolbar buttons along the bottom of the 1080 x 1920 screen.
    private static readonly Vector2 Pen = new(140, 130), Dots = new(340, 130), Eraser = new(540, 130), Undo = new(740, 130), Redo = new(940, 130);

    private readonly InputFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Steps a frame after the press and another after the release, so the game meets them in
    /// separate frames and has handled the whole tap when this returns.
    /// </summary>
    private void Tap(Vector2 at)
    {
        f.DownPixels(at);
        f.Step();
        f.UpPixels(at);
        f.Step();
    }

    [Fact]
    public void The_toolbar_picks_the_mode_rings_it_and_offers_undo_and_redo_on_dot_to_dot_drawings()
    {
        // The level is instantiated here without booting the game, so the test supplies the event
        // system for the toolbar's buttons itself.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var level = EngineObject.Instantiate(Resources.Load<SceneObject>("Levels/Level5")!);
        level.GetComponent<LevelBase>()!.OpenChapter("Level5_Trace");
        f.Step(2);
        var tool = JustDrawLineTool.Instance!;
        var bar = level.GetComponentInChildren<Quirk.Game.UI.LineToolbar>()!;
        Assert.Equal(JustDrawLineType.line, tool.lineType);
        Assert.Equal((true, false, false), (bar.penRing!.ActiveSelf, bar.dotToDotRing!.ActiveSelf, bar.eraserRing!.ActiveSelf));
        Assert.False(bar.undo!.interactable);
        Assert.True(tool.tipImages[0].SceneObject.ActiveSelf);

        Tap(Dots);
        Assert.Equal(JustDrawLineType.dotLine, tool.lineType);
        Assert.Equal((false, true), (bar.penRing.ActiveSelf, bar.dotToDotRing.ActiveSelf));
        Assert.False(bar.undo.interactable);
        Assert.Equal(0, tool.stepLine);
        Tap(new Vector2(398, 1290));
        Tap(new Vector2(320, 1368));
        Tap(new Vector2(242, 1290));
        // Three dots make three records and index points at the newest, counting from 0: 2 here, 1
        // after Undo, 2 again after Redo. Undo only moves the index back.
        Assert.Equal((3, 2), (tool.textureRecords.Count, tool.index));
        Assert.True(bar.undo.interactable);
        Assert.False(bar.redo!.interactable);

        Tap(Undo);
        Assert.Equal(1, tool.index);
        Assert.True(bar.redo.interactable);
        Tap(Redo);
        Assert.Equal(2, tool.index);

        // A tap on the toolbar is no stroke on the drawing: nothing was drawn towards the buttons.
        Assert.Equal(new Quirk.Engine.Rendering.Color32(255, 255, 255, 0), tool.targetTexture!.GetPixel32(500, 700));
        // Leaving dot-to-dot for a stroke mode lifts a finger in that mode: the dots round the sun pass it.
        Tap(Eraser);
        // The first tap on the eraser only ends the dot step: stepLine goes from 0 to 1 and the
        // mode falls back to line. It takes the second tap to select the eraser, with stepLine
        // staying at 1.
        Assert.Equal((1, JustDrawLineType.line), (tool.stepLine, tool.lineType));
        Assert.True(tool.showImages[0].SceneObject.ActiveSelf);
        Tap(Eraser);
        Assert.Equal((1, JustDrawLineType.eraseLine), (tool.stepLine, tool.lineType));
        Assert.True(bar.eraserRing.ActiveSelf);
        Assert.False(bar.undo.interactable);
        Tap(Pen);
        Assert.Equal(JustDrawLineType.line, tool.lineType);
        Assert.DoesNotContain(f.Tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Once_the_last_outline_is_traced_the_whole_picture_kite_and_all_is_shown_until_the_closing_card()
    {
        // The index counts from 0, so adding 1 gives the number of levels up to and including
        // Level5. The time limit below grows with it, 60 seconds a level.
        var levels = Quirk.Testing.ContentLevels.Ids.ToList().IndexOf("Level5") + 1;
        Quirk.Game.Autoplay.Autoplayer.Start(f.World, new Quirk.Game.Autoplay.AutoplayOptions { Levels = levels });
        f.World.Boot("Logo");
        Assert.True(f.Tw.StepUntil(() => LevelManager.instance?.levelBase?.levelData?.levelid == "Level5" && JustDrawLineTool.Instance is { gameover: true },
            maxSeconds: 60f * levels));
        var tool = JustDrawLineTool.Instance!;

        f.Tw.StepSeconds(1.5f);
        Assert.True(tool.SceneObject.ActiveInHierarchy, "the closing card came too soon");
        Assert.Equal(["Sky", "SunPicture", "HousePicture", "KitePicture"], tool.showImages.Where(i => i.SceneObject.ActiveInHierarchy).Select(i => i.SceneObject.Name));
    }
}
