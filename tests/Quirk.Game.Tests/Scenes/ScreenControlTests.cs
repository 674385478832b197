/*
 * Checks that presses on the settings controls stay with those controls while a story card, a
 * wiping chapter or a drawing chapter lies below. Two tests boot the whole game and reach their
 * chapter by tapping; the third builds a camera, the playing screen and a level by hand. Input
 * goes into the world's queue and takes effect as the world is stepped, so each test steps before
 * it looks at the result.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Audio;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.Scenes;

/// <summary>The real game: a press on the screen's own controls (the settings gear, its switches) is not a press on the level below.</summary>
[Collection(WorldCollection.Name)]
public sealed class ScreenControlTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Returns null until the level is alive and the chapter is active in the hierarchy, so a
    /// chapter that exists but is not showing counts as not open.
    /// </summary>
    private static ChapterBase? Open(string id)
    {
        var level = LevelManager.instance?.levelBase;
        if (!EngineObject.Alive(level) || level.levelData?.GetChapterBase(id) is not { } c || !c.SceneObject.ActiveInHierarchy) return null;
        return c;
    }

    /// <summary>
    /// Found anew at each use through the playing screen, which must already be open.
    /// </summary>
    private static SetUI Settings => UIManager.instance!.GetUIBase(GameConst.PLAYING)!.SceneObject.GetComponentInChildren<SetUI>()!;

    /// <summary>
    /// Press and lift are stepped separately, so the game sees the finger down for one frame before
    /// it goes up.
    /// </summary>
    private void Tap(Vector2 at)
    {
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, at));
        tw.Step();
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, at));
        tw.Step();
    }

    private void TapMiddle() => Tap(new Vector2(540, 960));

    /// <summary>Taps the middle of the screen, or the victory screen's next, until the chapter opens, half a second apart (the cards wait that long).</summary>
    private void TapUntil(string chapter)
    {
        // The condition itself does the tapping. It looks for the chapter first, so once a tap has
        // opened it the next call returns without tapping again; the last ten log lines explain a
        // timeout.
        Assert.True(tw.StepUntil(() =>
        {
            if (Open(chapter) is not null) return true;
            if (UIManager.instance!.GetUIBase(GameConst.VICTORY) is VictoryUI { SceneObject.ActiveSelf: true } victory) Tap(Taps.Middle(victory.nextButton!));
            else TapMiddle();
            tw.StepSeconds(0.6f);
            return false;
        }, maxSeconds: 60f), string.Join("\n", tw.Log.TakeLast(10)));
    }

    /// <summary>
    /// Leaves the first story card open and one second old, so that the taps that follow do not
    /// come too early for it.
    /// </summary>
    private void Boot()
    {
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => Open("Level1_Card1") is not null, maxSeconds: 20f));
        tw.StepSeconds(1f);
    }

    [Fact]
    public void The_gear_on_a_story_card_opens_the_settings_and_leaves_the_card_where_it_is()
    {
        Boot();
        var gear = Settings.set!;

        Tap(Taps.Middle(gear));
        tw.StepSeconds(1.2f);
        Assert.True(Settings.isopen);
        Tap(Taps.Middle(gear));
        tw.StepSeconds(1.2f);

        Assert.False(Settings.isopen);
        Assert.NotNull(Open("Level1_Card1"));
        // Open only tells what is showing now; the log also rules out that the second card opened
        // at some moment in between.
        Assert.DoesNotContain("[plain] chapter Level1_Card2 opened", tw.Log);
        // A plain tap must still turn the card, which shows that it was waiting and not merely
        // stuck.
        TapMiddle();
        tw.Step(2);
        Assert.NotNull(Open("Level1_Card2"));
    }

    [Fact]
    public void The_sound_switch_on_the_tears_mutes_and_leaves_the_camera_where_it_is()
    {
        Boot();
        TapUntil("Level2_Tears");
        var tears = (Erase)Open("Level2_Tears")!.rule!;
        var size = tears._camera!.orthographicSize;
        Tap(Taps.Middle(Settings.set!));
        tw.StepSeconds(1.2f);

        Tap(Taps.Middle(Settings.but_sound!));
        // Gives a camera move time to show before the size is compared with the one read earlier.
        tw.StepSeconds(2f);

        Assert.False(SoundSettings.IsOn("Sound"));
        Assert.Equal(size, tears._camera.orthographicSize);
        Assert.False(tears.isReady);
        // The same chapter does become ready after a press on the level itself, so the unready
        // state above came from where the tap landed.
        TapMiddle();
        Assert.True(tw.StepUntil(() => tears.isReady, maxSeconds: 5f));
    }

    [Fact]
    public void A_stroke_begun_on_the_gear_over_the_drawing_draws_nothing()
    {
        var camera = new SceneObject(Camera.MainCameraName);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().orthographicSize = 9.6f;
        UI.ScreenFixture.Root(tw).OpenUI(GameConst.PLAYING);
        var level = EngineObject.Instantiate(Quirk.Engine.Content.Resources.Load<SceneObject>("Levels/Level5")!);
        level.GetComponent<LevelBase>()!.OpenChapter("Level5_Trace");
        tw.Step(2);
        var tool = JustDrawLineTool.Instance!;
        var gear = Taps.Middle(Settings.set!);

        // From the gear down and left across the drawing, as a finger sliding off the button would.
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, gear));
        tw.Step();
        // Twenty moves of 30 left and 40 down, 50 pixels each, end 600 and 800 away from the gear,
        // exactly where the finger is lifted.
        for (var i = 1; i <= 20; i++)
        {
            tw.World.InputQueue.Enqueue(InputEvent.Move(0, gear - new Vector2(30 * i, 40 * i)));
            tw.Step();
        }
        // Counted while the finger is still down, so nothing the lift does to the texture can
        // change the number.
        var drawn = tool.targetTexture!.GetPixels32().Count(p => p.A != 0);
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, gear - new Vector2(600, 800)));
        tw.Step();

        Assert.Equal(0, drawn);
        Assert.Equal(0, tool.stepLine);
    }
}
