using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>One graphic of a canvas as it is drawn: in order, with the clip and the fade of its ancestors.</summary>
internal struct UiItem
{
    public Graphic Graphic;

    /// <summary>The root canvas the graphic is drawn with.</summary>
    public Canvas Canvas;

    /// <summary>The screen rectangle the graphic is cut to, or null.</summary>
    public Rect? Clip;

    /// <summary>The product of the canvas groups' alphas above it.</summary>
    public float Alpha;

    /// <summary>False for the graphic of a mask that hides its own graphic.</summary>
    public bool Draw;

    /// <summary>False below a canvas group that lets pointers through.</summary>
    public bool BlocksRaycasts;

    /// <summary>Place in drawing order within its canvas.</summary>
    public int Depth;
}
