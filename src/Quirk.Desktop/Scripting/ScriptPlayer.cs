using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Scripting;

/// <summary>Hands a script's events to the world as their time comes, scaled from the reference screen to the world's.</summary>
public sealed class ScriptPlayer(InputScript script)
{
    // Script times are written with a few decimals; frame times are multiples of the step.
    private const double Tolerance = 1e-9;

    private int next;

    public InputScript Script { get; } = script;

    public bool Finished => next >= Script.Events.Count;

    /// <summary>Pushes every event due at or before <paramref name="gameTime"/> that has not gone out yet.</summary>
    /// <param name="hostKey">Also told of every key pressed, for the keys the host itself answers (F11, F12).</param>
    public void DeliverDue(double gameTime, World world, Action<string>? hostKey = null)
    {
        var events = Script.Events;
        while (next < events.Count && events[next].Time <= gameTime + Tolerance)
        {
            var e = events[next++].Event;
            if (hostKey is not null && e.Kind == InputEventKind.KeyDown) hostKey(e.Key!);
            world.InputQueue.Enqueue(ToScreen(e, world.Screen));
        }
    }

    public static InputEvent ToScreen(InputEvent e, ScreenInfo screen)
    {
        if (!e.IsPointer) return e;
        var scale = new Vector2((float)screen.Width / ScreenInfo.ReferenceWidth, (float)screen.Height / ScreenInfo.ReferenceHeight);
        return e with { Position = e.Position * scale };
    }
}
