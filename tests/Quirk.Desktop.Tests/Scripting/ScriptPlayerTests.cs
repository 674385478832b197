/*
 * Checks ScriptPlayer.ToScreen, which maps script positions from the 1080 by 1920 reference screen
 * to the actual screen size.
 */
using System.Numerics;
using Quirk.Desktop.Scripting;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Tests.Scripting;

public class ScriptPlayerTests
{
    /// <summary>
    /// At half size both coordinates are halved: 1080,1920 becomes 540,960, and 540,0 becomes
    /// 270,0. The finger number must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960, 540, 960)]
    [InlineData(540, 960, 1080, 1920, 540, 960)]
    [InlineData(540, 960, 540, 0, 270, 0)]
    public void Scales_reference_pixels_to_the_screen(int width, int height, float x, float y, float sx, float sy)
    {
        var screen = new ScreenInfo();
        screen.SetSize(width, height);

        var e = ScriptPlayer.ToScreen(InputEvent.Move(1, new Vector2(x, y)), screen);

        Assert.Equal(InputEvent.Move(1, new Vector2(sx, sy)), e);
    }

    [Fact]
    public void Keys_are_not_moved()
    {
        var screen = new ScreenInfo();
        screen.SetSize(540, 960);
        // A key event has no place on the screen, so it must come back equal.
        Assert.Equal(InputEvent.KeyDown("Space"), ScriptPlayer.ToScreen(InputEvent.KeyDown("Space"), screen));
    }
}
