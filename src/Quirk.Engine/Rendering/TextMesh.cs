using Quirk.Engine.Core;
using Quirk.Engine.UI;

namespace Quirk.Engine.Rendering;

/// <summary>
/// Text placed in the world, drawn among the sprites by sorting order. Its font size in world
/// units is <see cref="characterSize"/> x <see cref="fontSize"/> / 10 (before the object's
/// scale); the anchor is the point of the text's box that sits at the object's position.
/// It follows the object's position and scale, not its rotation.
/// </summary>
public sealed class TextMesh : Behaviour, IColorTarget
{
    public const int DefaultFontSize = 13;

    public string text = "";

    /// <summary>0 takes <see cref="DefaultFontSize"/>.</summary>
    public int fontSize;

    public float characterSize = 1f;

    public TextAnchor anchor = TextAnchor.UpperLeft;

    public TextAlignment alignment = TextAlignment.Left;

    public Color color = Color.White;

    /// <summary>Among sprites: higher draws later (on top).</summary>
    public int sortingOrder;

    Color IColorTarget.Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The font size in world units, before the object's scale.</summary>
    public float WorldFontSize => characterSize * (fontSize > 0 ? fontSize : DefaultFontSize) / 10f;
}
