namespace Quirk.Game.Rules.Manipulation;

/// <summary>One texel of an erase picture as it was when the level started.</summary>
public struct PixelColor
{
    /// <summary>The texel had some alpha: it counts towards completion.</summary>
    public bool isColor;

    /// <summary>The brush has passed over it; it is never processed again.</summary>
    public bool isFilling;

    public Color _color;

    /// <summary>Column and row in the texture.</summary>
    public Vector2 PixelPos;
}
