using System.Numerics;

namespace Quirk.Engine.InputSystem;

/// <summary>
/// One thing the player did, as a host reports it: a finger (0 is the first) going down, moving or
/// lifting at a point in screen pixels (origin bottom-left of the game view), or a key by name.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Finger = 0, Vector2 Position = default, string? Key = null)
{
    public static InputEvent Down(int finger, Vector2 position) => new(InputEventKind.PointerDown, finger, position);
    public static InputEvent Move(int finger, Vector2 position) => new(InputEventKind.PointerMove, finger, position);
    public static InputEvent Up(int finger, Vector2 position) => new(InputEventKind.PointerUp, finger, position);
    public static InputEvent Cancel(int finger) => new(InputEventKind.PointerCancel, finger);
    public static InputEvent KeyDown(string key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent KeyUp(string key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Key: text);

    public bool IsPointer => Kind <= InputEventKind.PointerCancel;
}
