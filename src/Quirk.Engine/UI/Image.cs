using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>A sprite drawn in a UI rectangle.</summary>
public sealed class Image : Behaviour, IColorTarget
{
    public Sprite? sprite;
    public Color color = Color.White;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount = 1f;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;

    /// <summary>Whether pointer ray casts can hit it.</summary>
    public bool raycastTarget = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;

    Color IColorTarget.Color
    {
        get => color;
        set => color = value;
    }

    public RectTransform? RectTransform => Transform as RectTransform;
}
