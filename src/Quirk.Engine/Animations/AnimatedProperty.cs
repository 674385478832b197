namespace Quirk.Engine.Animations;

/// <summary>What a track of a clip changes on its object. Each key holds the time, then the values listed.</summary>
public enum AnimatedProperty
{
    /// <summary>Local x: one value.</summary>
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Local x and y (z kept), or x, y and z.</summary>
    Position,

    /// <summary>Degrees about z, one value; the x and y angles are kept.</summary>
    Rotation,
    RotationX,
    RotationY,

    /// <summary>Local x and y scale (z kept), or x, y and z.</summary>
    Scale,
    ScaleX,
    ScaleY,

    /// <summary>r, g, b (alpha kept), or r, g, b, a, from 0 to 1, of the object's sprite renderer, image, text or 3D text.</summary>
    Color,

    /// <summary>The colour's alpha, 0 to 1.</summary>
    Alpha,

    /// <summary>The object's own active flag: 1 shows it, 0 hides it; it changes at each key, never in between.</summary>
    Active,
}
