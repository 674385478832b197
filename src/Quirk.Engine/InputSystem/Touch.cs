using System.Numerics;

namespace Quirk.Engine.InputSystem;

/// <summary>A finger on the screen this frame: position in screen pixels, movement since the last frame, phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
