namespace Quirk.Engine.InputSystem;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    PointerCancel,
    KeyDown,
    KeyUp,

    /// <summary>Typed characters, for text fields.</summary>
    Text,
}
