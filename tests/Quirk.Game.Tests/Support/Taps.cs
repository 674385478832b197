using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Game.Autoplay;

namespace Quirk.Game.Tests.Support;

public static class Taps
{
    /// <summary>The middle of a control on the screen, in screen pixels.</summary>
    public static System.Numerics.Vector2 Middle(Component control) => Autoplayer.ScreenPoint(control);

    /// <summary>Presses and releases the first finger on the middle of a control, as a player would.</summary>
    public static void Tap(this GameTestWorld tw, Component control)
    {
        var at = Autoplayer.ScreenPoint(control);
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, at));
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, at));
        tw.Step(3);
    }
}
