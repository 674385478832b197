using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Sets the scale of its canvas from the screen size.</summary>
[RequireRectTransform]
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>The screen the layout was made for, in pixels.</summary>
    public Vector2 referenceResolution = new(1080, 1920);

    /// <summary>0 keeps the reference width on screen, 1 the reference height; between, a blend (in log scale).</summary>
    public float matchWidthOrHeight;

    /// <summary>Screen pixels per reference pixel with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>Sprite pixels that make one reference pixel at the sprite's own pixels per unit.</summary>
    public float referencePixelsPerUnit = 100f;

    /// <summary>The scale for a screen of this size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        var logWidth = MathF.Log2(width / referenceResolution.X);
        var logHeight = MathF.Log2(height / referenceResolution.Y);
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
