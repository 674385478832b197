namespace Quirk.Desktop.Window.Input;

/// <summary>
/// The mouse in one frame: window pixels (origin top-left), the two buttons, and how many times the
/// left button went down since the last frame (a click quicker than a frame is one, with the button up again).
/// </summary>
public readonly record struct MouseSample(int X, int Y, bool Left, bool Right, int LeftPresses = 0);
