namespace Quirk.Desktop.Window.Input;

/// <summary>One real touch in one frame: its id, where it is in window pixels, and whether it has just lifted.</summary>
public readonly record struct TouchSample(int Id, float X, float Y, bool Released);
