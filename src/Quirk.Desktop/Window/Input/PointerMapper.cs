using System.Numerics;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Window.Input;

/// <summary>
/// Turns the window's mouse and touches into the engine's finger events, in view pixels with the
/// origin at the bottom-left. The left button is finger 0. While it is held, a held right button
/// adds finger 1 mirrored about the point where finger 0 went down, so a mouse can pinch and turn.
/// Presses that start in the bars are ignored until released; fingers never leave the view. Real
/// touches are passed through and win over the mouse (which the system also moves for them).
/// </summary>
public sealed class PointerMapper
{
    private const int MouseFinger = 0;
    private const int MirrorFinger = 1;

    private bool leftWasDown;
    private bool mouseDown;
    private bool mirrorDown;
    private Vector2 pressPoint;
    private Vector2 mousePoint;
    private Vector2 mirrorPoint;

    // Real touch id -> finger number; ids that started in a bar are kept with finger -1.
    private readonly Dictionary<int, int> touchFingers = new();
    private readonly Dictionary<int, Vector2> touchPoints = new();
    private readonly HashSet<int> seen = new();
    private readonly List<int> vanished = new();

    public bool AnyDown => mouseDown || touchFingers.Values.Any(f => f >= 0);

    public void Update(Letterbox view, MouseSample mouse, IReadOnlyList<TouchSample> touches, ICollection<InputEvent> output)
    {
        if (touches.Count > 0 || touchFingers.Count > 0)
        {
            // Touches drive the fingers; the mouse that the system moves along with them is left alone.
            if (mouseDown) CancelMouse(output);
            Touches(view, touches, output);
            leftWasDown = mouse.Left;
            return;
        }
        Mouse(view, mouse, output);
    }

    /// <summary>Lifts every finger as cancelled (the window lost focus mid-press).</summary>
    public void CancelAll(ICollection<InputEvent> output)
    {
        if (mouseDown) CancelMouse(output);
        foreach (var finger in touchFingers.Values)
            if (finger >= 0) output.Add(InputEvent.Cancel(finger));
        touchFingers.Clear();
        touchPoints.Clear();
    }

    private void Mouse(Letterbox view, MouseSample mouse, ICollection<InputEvent> output)
    {
        var pressed = mouse.Left && !leftWasDown;
        leftWasDown = mouse.Left;
        var at = view.Clamp(view.ToView(mouse.X, mouse.Y));

        if (mouse.LeftPresses > 0) QuickPresses(view, mouse, at, output);
        else if (pressed && !mouseDown && view.Contains(mouse.X, mouse.Y)) Press(at, output);
        if (!mouseDown) return;

        if (!mouse.Left)
        {
            Lift(at, output);
            return;
        }
        if (at != mousePoint)
        {
            mousePoint = at;
            output.Add(InputEvent.Move(MouseFinger, at));
        }

        var mirror = view.Clamp(2 * pressPoint - mousePoint);
        if (mouse.Right && !mirrorDown)
        {
            mirrorDown = true;
            mirrorPoint = mirror;
            output.Add(InputEvent.Down(MirrorFinger, mirror));
        }
        else if (!mouse.Right && mirrorDown)
        {
            mirrorDown = false;
            output.Add(InputEvent.Up(MirrorFinger, mirrorPoint));
        }
        else if (mirrorDown && mirror != mirrorPoint)
        {
            mirrorPoint = mirror;
            output.Add(InputEvent.Move(MirrorFinger, mirror));
        }
    }

    /// <summary>
    /// Presses counted since the last frame: each one reaches the game as a press and, unless it is
    /// the last and the button is still held, a lift; a finger that was down lifts before the first.
    /// The engine gives each its own frames, so a click quicker than a frame is still a tap.
    /// </summary>
    private void QuickPresses(Letterbox view, MouseSample mouse, Vector2 at, ICollection<InputEvent> output)
    {
        if (mouseDown) Lift(at, output);
        if (!view.Contains(mouse.X, mouse.Y)) return;
        for (var i = 1; i <= mouse.LeftPresses; i++)
        {
            Press(at, output);
            if (i < mouse.LeftPresses || !mouse.Left) Lift(at, output);
        }
    }

    private void Press(Vector2 at, ICollection<InputEvent> output)
    {
        mouseDown = true;
        pressPoint = mousePoint = at;
        output.Add(InputEvent.Down(MouseFinger, at));
    }

    private void Lift(Vector2 at, ICollection<InputEvent> output)
    {
        if (mirrorDown) output.Add(InputEvent.Up(MirrorFinger, mirrorPoint));
        output.Add(InputEvent.Up(MouseFinger, at));
        mouseDown = mirrorDown = false;
    }

    private void CancelMouse(ICollection<InputEvent> output)
    {
        if (mirrorDown) output.Add(InputEvent.Cancel(MirrorFinger));
        output.Add(InputEvent.Cancel(MouseFinger));
        mouseDown = mirrorDown = false;
    }

    private void Touches(Letterbox view, IReadOnlyList<TouchSample> touches, ICollection<InputEvent> output)
    {
        seen.Clear();
        foreach (var t in touches)
        {
            seen.Add(t.Id);
            var at = view.Clamp(view.ToView(t.X, t.Y));
            if (!touchFingers.TryGetValue(t.Id, out var finger))
            {
                if (t.Released) continue;
                finger = view.Contains((int)t.X, (int)t.Y) ? FreeFinger() : -1;
                touchFingers[t.Id] = finger;
                touchPoints[t.Id] = at;
                if (finger >= 0) output.Add(InputEvent.Down(finger, at));
                continue;
            }
            if (t.Released)
            {
                if (finger >= 0) output.Add(InputEvent.Up(finger, at));
                touchFingers.Remove(t.Id);
                touchPoints.Remove(t.Id);
            }
            else if (finger >= 0 && touchPoints[t.Id] != at)
            {
                touchPoints[t.Id] = at;
                output.Add(InputEvent.Move(finger, at));
            }
        }
        // A touch that vanished without a release (the system dropped it) is cancelled.
        vanished.Clear();
        foreach (var (id, finger) in touchFingers)
        {
            if (seen.Contains(id)) continue;
            if (finger >= 0) output.Add(InputEvent.Cancel(finger));
            vanished.Add(id);
        }
        foreach (var id in vanished)
        {
            touchFingers.Remove(id);
            touchPoints.Remove(id);
        }
    }

    private int FreeFinger()
    {
        var finger = 0;
        while (touchFingers.ContainsValue(finger)) finger++;
        return finger;
    }
}
