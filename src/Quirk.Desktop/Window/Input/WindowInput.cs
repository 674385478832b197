using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Window.Input;

/// <summary>
/// The window's mouse, touches and keys as the world's input: polled once a frame into finger and
/// key events, text queued as it is typed, and everything held let go when the window loses focus.
/// The left button's presses are also counted as SDL reports them, so a click quicker than a frame is kept.
/// </summary>
internal sealed class WindowInput
{
    private readonly InputQueue queue;

    public WindowInput(InputQueue queue)
    {
        this.queue = queue;
        Sdl.WatchLeftPresses();
    }

    private readonly PointerMapper pointer = new();
    private readonly KeyboardMapper keyboard = new();
    private readonly List<InputEvent> events = new();
    private readonly List<TouchSample> touches = new();

    /// <summary>This frame's pointer and key changes, in the coordinates of <paramref name="view"/>.</summary>
    public void Poll(GameWindow window, Letterbox view)
    {
        events.Clear();
        touches.Clear();
        foreach (var t in TouchPanel.GetState())
        {
            if (t.State == TouchLocationState.Invalid) continue;
            touches.Add(new TouchSample(t.Id, t.Position.X, t.Position.Y, t.State == TouchLocationState.Released));
        }
        var m = Mouse.GetState(window);
        var presses = Sdl.TakeLeftPresses();
        pointer.Update(view, new MouseSample(m.X, m.Y, m.LeftButton == ButtonState.Pressed, m.RightButton == ButtonState.Pressed, presses), touches, events);
        keyboard.Update(Keyboard.GetState(), events);
        foreach (var e in events) queue.Enqueue(e);
    }

    /// <summary>A typed character; Enter becomes a line feed, other control characters but backspace are left out.</summary>
    public void Typed(char c)
    {
        if (c == '\r') c = '\n';
        if (char.IsControl(c) && c is not ('\n' or '\b')) return;
        queue.Enqueue(InputEvent.Typed(c.ToString()));
    }

    /// <summary>Lifts every finger and releases every key: focus went where their releases will not be seen.</summary>
    public void LetGo()
    {
        events.Clear();
        Sdl.TakeLeftPresses();
        pointer.CancelAll(events);
        keyboard.ReleaseAll(events);
        foreach (var e in events) queue.Enqueue(e);
    }
}
