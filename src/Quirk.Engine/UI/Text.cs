using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>A text label in a UI rectangle.</summary>
public sealed class Text : Behaviour, IColorTarget
{
    public string text = "";

    /// <summary>In reference pixels.</summary>
    public int fontSize = 40;

    public Color color = Color.Black;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run on.</summary>
    public bool wrapping = true;

    /// <summary>Whether pointer ray casts can hit it.</summary>
    public bool raycastTarget = true;

    Color IColorTarget.Color
    {
        get => color;
        set => color = value;
    }

    public RectTransform? RectTransform => Transform as RectTransform;
}
