using Quirk.Engine.UI;

namespace Quirk.Engine.Rendering;

/// <summary>One step of drawing a frame. Which members count depends on <see cref="Kind"/>.</summary>
public struct RenderCommand
{
    public RenderCommandKind Kind;

    /// <summary>Triangles: the texture, or null for plain colour.</summary>
    public Texture2D? Texture;

    /// <summary>Triangles: the first vertex and the number of vertices (a multiple of 3).</summary>
    public int FirstVertex;
    public int VertexCount;

    /// <summary>Text: what to draw, its size in screen pixels, its box in screen pixels, placement and colour.</summary>
    public string? Text;
    public float FontSize;
    public Rect Box;
    public TextAnchor Alignment;
    public bool Wrap;
    public Color32 TextColor;

    /// <summary>Clip: the screen rectangle the following commands are cut to; null clears the clip.</summary>
    public Rect? ClipRect;
}
