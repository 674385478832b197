namespace Quirk.Desktop.Window.Input;

/// <summary>The mouse in one frame: window pixels (origin top-left) and the two buttons.</summary>
public readonly record struct MouseSample(int X, int Y, bool Left, bool Right);
