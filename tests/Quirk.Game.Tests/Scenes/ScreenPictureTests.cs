using System.Numerics;
using Quirk.Engine.InputSystem;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;
using SkiaSharp;

namespace Quirk.Game.Tests.Scenes;

/// <summary>Paints the playing and victory screens of the first level (the pictures land in "screens" beside the tests).</summary>
[Collection(WorldCollection.Name)]
public sealed class ScreenPictureTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screens");

    private SKBitmap Shot(string name)
    {
        var picture = FramePicture.Paint(tw.World);
        FramePicture.SavePng(picture, Path.Combine(Folder, name + ".png"));
        return picture;
    }

    // x and y from the top-left corner, as in a picture viewer.
    private static void Near(string hex, SKBitmap picture, int x, int y)
    {
        var want = SKColor.Parse(hex);
        var got = picture.GetPixel(x, y);
        Assert.True(Math.Abs(want.Red - got.Red) + Math.Abs(want.Green - got.Green) + Math.Abs(want.Blue - got.Blue) < 40,
            $"({x}, {y}) is {got}, not {want}");
    }

    [Fact]
    public void The_playing_screen_over_the_first_card_and_the_victory_screen_after_the_wheel()
    {
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => GameManager.instance?.eAppState == EAppState.game));
        tw.StepSeconds(0.7f);
        var playing = Shot("playing");
        Near("#F7F4EA", playing, 540, 1470);   // the caption ribbon
        Near("#8ECAE6", playing, 330, 460);    // the sky behind Mia
        Near("#F7F4EA", playing, 965, 70);     // a tooth of the settings gear
        Near("#2E3460", playing, 95, 100);     // the level pill

        for (var i = 0; i < 4; i++)
        {
            if (i > 0) Shot("card" + (i + 1));
            var at = new Vector2(540, 960);
            tw.World.InputQueue.Enqueue(InputEvent.Down(0, at));
            tw.World.InputQueue.Enqueue(InputEvent.Up(0, at));
            tw.StepSeconds(0.7f);
        }
        Assert.True(tw.StepUntil(() => UIManager.instance?.GetUIBase(GameConst.VICTORY)?.SceneObject.ActiveInHierarchy == true));
        tw.StepSeconds(2.8f);
        var victory = Shot("victory");
        Near("#FF6B6B", victory, 540, 640);    // the x4 sector
        Near("#06D6A0", victory, 330, 1350);   // next
        Near("#FFD166", victory, 540, 360);    // the title band
        Near("#FF6B6B", victory, 420, 1145);   // the video offer
    }

    [Fact]
    public void The_pause_menu_keeps_its_buttons_clear_of_its_header()
    {
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => GameManager.instance?.eAppState == EAppState.game));
        tw.StepSeconds(0.7f);
        tw.World.InputQueue.Enqueue(InputEvent.KeyDown(PauseMenu.Key));
        tw.Step();
        tw.World.InputQueue.Enqueue(InputEvent.KeyUp(PauseMenu.Key));
        tw.Step(2);

        var pause = Shot("pause");
        Near("#8ECAE6", pause, 540, 560);      // the header band, behind "Paused"
        Near("#F7F4EA", pause, 540, 680);      // the panel's face between the header and Resume
        Near("#F7F4EA", pause, 540, 1420);     // and below Quit
    }
}
