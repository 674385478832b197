using System.Numerics;
using Quirk.Engine.UI;

namespace Quirk.Engine.Rendering;

/// <summary>
/// What a frame draws, in order: the engine fills it from the scene (world sprites, then canvases,
/// then the immediate GUI) and the host only has to draw it. Positions are screen pixels with the
/// origin at the bottom-left of the game view.
/// </summary>
public sealed class RenderList
{
    private RenderVertex[] vertices = new RenderVertex[4096];

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Color Background { get; set; } = Color.Black;
    public List<RenderCommand> Commands { get; } = new();
    public int VertexCount { get; private set; }
    public ReadOnlySpan<RenderVertex> Vertices => vertices.AsSpan(0, VertexCount);

    /// <summary>The backing array; valid up to <see cref="VertexCount"/>.</summary>
    public RenderVertex[] VertexArray => vertices;

    public void Begin(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        Background = background;
        Commands.Clear();
        VertexCount = 0;
    }

    /// <summary>A textured quad; corners go bottom-left, bottom-right, top-right, top-left. Consecutive quads of one texture share a command.</summary>
    public void AddQuad(Texture2D? texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color32 color)
    {
        Reserve(6);
        var u0 = new Vector2(uv.XMin, uv.YMin);
        var u1 = new Vector2(uv.XMax, uv.YMin);
        var u2 = new Vector2(uv.XMax, uv.YMax);
        var u3 = new Vector2(uv.XMin, uv.YMax);
        var i = VertexCount;
        vertices[i] = new RenderVertex(bl, u0, color);
        vertices[i + 1] = new RenderVertex(br, u1, color);
        vertices[i + 2] = new RenderVertex(tr, u2, color);
        vertices[i + 3] = new RenderVertex(bl, u0, color);
        vertices[i + 4] = new RenderVertex(tr, u2, color);
        vertices[i + 5] = new RenderVertex(tl, u3, color);
        VertexCount += 6;
        Extend(texture, 6);
    }

    /// <summary>Triangles given vertex by vertex (a multiple of 3), for filled and cut shapes.</summary>
    public void AddTriangles(Texture2D? texture, ReadOnlySpan<RenderVertex> triangleList)
    {
        if (triangleList.Length == 0) return;
        Reserve(triangleList.Length);
        triangleList.CopyTo(vertices.AsSpan(VertexCount));
        VertexCount += triangleList.Length;
        Extend(texture, triangleList.Length);
    }

    public void AddText(string text, float fontSize, Rect box, TextAnchor alignment, bool wrap, Color32 color)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        Commands.Add(new RenderCommand
        {
            Kind = RenderCommandKind.Text,
            Text = text,
            FontSize = fontSize,
            Box = box,
            Alignment = alignment,
            Wrap = wrap,
            TextColor = color,
        });
    }

    public void SetClip(Rect? clip) => Commands.Add(new RenderCommand { Kind = RenderCommandKind.Clip, ClipRect = clip });

    private void Extend(Texture2D? texture, int count)
    {
        var n = Commands.Count;
        if (n > 0)
        {
            var last = Commands[n - 1];
            if (last.Kind == RenderCommandKind.Triangles && ReferenceEquals(last.Texture, texture) && last.FirstVertex + last.VertexCount == VertexCount - count)
            {
                last.VertexCount += count;
                Commands[n - 1] = last;
                return;
            }
        }
        Commands.Add(new RenderCommand
        {
            Kind = RenderCommandKind.Triangles,
            Texture = texture,
            FirstVertex = VertexCount - count,
            VertexCount = count,
        });
    }

    private void Reserve(int extra)
    {
        if (VertexCount + extra <= vertices.Length) return;
        Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + extra));
    }
}
