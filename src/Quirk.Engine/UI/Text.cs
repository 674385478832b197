using System.Numerics;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>A text label in a UI rectangle; "\n" starts a new line.</summary>
public sealed class Text : Graphic, ILayoutElement
{
    public string text = "";

    /// <summary>In the rectangle's units (reference pixels below a scaled canvas).</summary>
    public int fontSize = 40;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run on.</summary>
    public bool wrapping = true;

    public Text() => color = Color.Black;

    /// <summary>The size the text takes, wrapped at the current width when wrapping is on.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            if (string.IsNullOrEmpty(text)) return Vector2.Zero;
            var width = wrapping ? RectTransform.Rect.Width : 0f;
            return World.TextMeasurer.Measure(text, fontSize, width);
        }
    }

    public float PreferredWidth => PreferredSize.X;

    public float PreferredHeight => PreferredSize.Y;

    public override void PopulateMesh(UiMesh mesh) => mesh.Clear();
}
