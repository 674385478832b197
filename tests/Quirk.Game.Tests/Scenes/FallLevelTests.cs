/*
 * Runs the fall level twice over: once played from boot by Autoplayer, once only measured from its
 * loaded assets. In the played test the test code sends no input; it steps GameTestWorld until a
 * chapter or rule reaches a state, then checks rule fields, saved pictures and single pixels. Open
 * finds the chapter showing now, and its Erase rule gives the progress that Share turns into a
 * fraction. The measured test counts the pixels of the tears picture against the share the rule
 * asks for.
 */
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Game.Autoplay;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Support;
using SkiaSharp;

namespace Quirk.Game.Tests.Scenes;

/// <summary>The fall level played by the built-in player, with pictures of its rubbing and its ending ("screens" beside the tests).</summary>
[Collection(WorldCollection.Name)]
public sealed class FallLevelTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Saves the frame under the name given and also returns it, so the same picture can be looked
    /// at by hand and sampled by Near.
    /// </summary>
    private SKBitmap Shot(string name)
    {
        var picture = FramePicture.Paint(tw.World);
        FramePicture.SavePng(picture, Path.Combine(ScreenPictureTests.Folder, name + ".png"));
        return picture;
    }

    // x and y from the top-left corner, as in a picture viewer.
    private static void Near(string hex, SKBitmap picture, int x, int y)
    {
        // Adds up the differences of red, green and blue and leaves alpha out. Against #FFD166
        // (255, 209, 102), a pixel of (250, 200, 110) differs by 5 + 9 + 8 = 22 and passes; a
        // total of 40 already fails.
        var want = SKColor.Parse(hex);
        var got = picture.GetPixel(x, y);
        Assert.True(Math.Abs(want.Red - got.Red) + Math.Abs(want.Green - got.Green) + Math.Abs(want.Blue - got.Blue) < 40,
            $"({x}, {y}) is {got}, not {want}");
    }

    /// <summary>
    /// Looks the chapter up afresh on each call and gives null while there is no living level, no
    /// level data or no active chapter, so it can be polled during boot and level changes.
    /// </summary>
    private static ChapterBase? Open(string id)
    {
        var level = LevelManager.instance?.levelBase;
        if (!EngineObject.Alive(level) || level.levelData is null) return null;
        var chapter = level.levelData.GetChapterBase(id);
        return chapter is not null && chapter.SceneObject.ActiveInHierarchy ? chapter : null;
    }

    /// <summary>
    /// Gives 0 while AllFilling is still 0, which keeps the polling conditions from dividing by
    /// zero.
    /// </summary>
    private static float Share(Erase e) => e.AllFilling > 0 ? e.currentFilling / e.AllFilling : 0;

    [Fact]
    public void The_player_wipes_the_tears_and_paints_the_plaster_and_the_closing_card_shows_her_without_them()
    {
        // The player is started before Boot and is limited to two levels, which is why the end of
        // the test expects a requested quit and exactly two victories.
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = 2 });
        tw.World.Boot("Logo");
        var tears = Resources.Load<Texture2D>("Pictures/Levels/Fall/tears")!;
        var plaster = Resources.Load<Texture2D>("Pictures/Levels/Fall/plaster")!;
        // Read before any play, so that the last asserts can compare the same textures with these
        // pixels once both chapters are over.
        var tearsPixels = tears.GetPixels32();
        var plasterPixels = plaster.GetPixels32();

        Assert.True(tw.StepUntil(() => Open("Level2_Tears") is not null, maxSeconds: 40f));
        tw.Step(2);
        Shot("fall-tears-start");
        Assert.True(tw.StepUntil(() => Open("Level2_Tears")?.rule is Erase { isReady: true }, maxSeconds: 10f));
        var wipe = (Erase)Open("Level2_Tears")!.rule!;
        // While wiping, the rule's own camera is the one showing; the closing card further down
        // must have Camera.Main back.
        Assert.Same(wipe._camera, Camera.Showing);
        // Stops at the first step with 45% or more filled, so the picture catches the wiping
        // partway.
        Assert.True(tw.StepUntil(() => Share(wipe) >= 0.45f));
        var half = Shot("fall-tears-half");
        Near("#F7F4EA", half, 540, 1720);      // the hint ribbon
        Near("#F2C29B", half, 540, 700);       // her forehead, close up

        Assert.True(tw.StepUntil(() => Open("Level2_Plaster") is not null, maxSeconds: 10f));
        tw.Step(2);
        Shot("fall-plaster-start");
        Assert.True(tw.StepUntil(() => Open("Level2_Plaster")?.rule is Erase { isReady: true }, maxSeconds: 10f));
        Assert.False(Level2Manager.instance!.CutIsClear);
        Assert.True(Level2Manager.instance.TearsIsClear);
        var paint = (Erase)Open("Level2_Plaster")!.rule!;
        Assert.True(tw.StepUntil(() => Share(paint) >= 0.45f));
        Shot("fall-plaster-half");
        // Painted on, the plaster stays over the arm until the closing card, never fading to the bare cut.
        Assert.True(tw.StepUntil(() => paint.isComplete));
        // Waits past completion on purpose: the chapter must still be open, with the plaster
        // opaque and the cut hidden, 0.8 seconds later.
        tw.StepSeconds(0.8f);
        Assert.NotNull(Open("Level2_Plaster"));
        Assert.Equal(1f, paint.EraseObj!.GetComponent<SpriteRenderer>()!.color.A);
        Assert.True(paint.EraseObj.ActiveInHierarchy);
        Assert.False(paint.CutObj!.ActiveSelf);
        Shot("fall-plaster-done");

        Assert.True(tw.StepUntil(() => Open("Level2_Better") is not null, maxSeconds: 10f));
        tw.StepSeconds(0.6f);
        var better = Shot("fall-better");
        var card = Open("Level2_Better")!.SceneObject;
        Assert.False(card.Transform.Find("Picture/Tears")!.SceneObject.ActiveSelf);
        Assert.False(card.Transform.Find("Picture/Cut")!.SceneObject.ActiveSelf);
        Assert.True(card.Transform.Find("Picture/Plaster")!.SceneObject.ActiveSelf);
        Assert.Equal(Camera.Main, Camera.Showing);
        Near("#FFD166", better, 730, 510);     // the sun

        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 20f));
        Assert.Equal(2, player.Victories);
        Assert.Equal(tearsPixels, tears.GetPixels32());
        Assert.Equal(plasterPixels, plaster.GetPixels32());
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Wiping_the_two_streaks_finishes_the_tears_chapter()
    {
        // Reads the loaded level directly without instantiating or opening it, as only the rule's
        // CompleteSchedule is needed.
        var level = Resources.Load<SceneObject>("Levels/Level2")!;
        var rule = level.Transform.Find("Tears")!.SceneObject.GetComponent<Erase>()!;
        var tears = Resources.Load<Texture2D>("Pictures/Levels/Fall/tears")!;
        var pixels = tears.GetPixels32();

        // The streaks run from the eyes down to SVG y 122 (x 1.6); the drop under each falls below them.
        var streakTop = tears.Height - (int)((122 * 1.6f + 30) * 2);
        // Rows count upwards here: 122 * 1.6 + 30 = 225.2, doubled and cut to 450, so streakTop is
        // Height - 450 and the top 450 rows hold the streaks.
        int coloured = 0, streaks = 0;
        for (var y = 0; y < tears.Height; y++)
            for (var x = 0; x < tears.Width; x++)
            {
                if (pixels[y * tears.Width + x].A == 0) continue;
                coloured++;
                if (y >= streakTop) streaks++;
            }

        // The streaks may fall short of CompleteSchedule by at most 0.1 of the coloured pixels.
        // With a schedule of 0.9, for example, 80 of 100 coloured pixels would have to lie in
        // them.
        Assert.InRange(streaks / (float)coloured, rule.CompleteSchedule - 0.1f, 1f);
    }
}
