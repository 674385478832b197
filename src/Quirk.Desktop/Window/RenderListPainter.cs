using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quirk.Desktop.Window.Fonts;
using Quirk.Desktop.Window.Textures;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Color = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quirk.Desktop.Window;

/// <summary>
/// Draws a render list into the game view of the back buffer: every vertex goes up in one buffer,
/// then one draw per run of a GPU texture (small textures share atlas pages), with clips as scissor
/// rectangles. Plain colour samples a white patch; text is laid out here and its glyph quads come
/// from FontStashSharp into the same buffer.
/// </summary>
public sealed class RenderListPainter : IFontStashRenderer2, IDisposable
{
    /// <summary>
    /// First and Count are in vertices, not triangles. Being a struct, a segment taken from the
    /// list is a copy, which is why Extend stores it back after changing it.
    /// </summary>
    private struct Segment
    {
        public XnaTexture? Texture;
        public int First;
        public int Count;
        public Rectangle Scissor;
    }

    private readonly BasicEffect effect;
    private readonly Quirk.Engine.Rendering.Texture2D white = new(4, 4) { Name = "white" };
    /// <summary>
    /// With culling off, the winding of incoming triangles does not matter. Without the scissor
    /// test, the rectangles Flush sets would have no effect.
    /// </summary>
    private readonly RasterizerState raster = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<Segment> segments = new();
    private DynamicVertexBuffer? buffer;
    /// <summary>
    /// Filled from the start each frame; it grows through Reserve and keeps its size afterwards.
    /// </summary>
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[8192];
    private int count;
    /// <summary>
    /// The clip in force while Prepare walks the commands; Extend stamps it on each new segment.
    /// </summary>
    private Rectangle scissor;
    /// <summary>
    /// Height of the list being prepared, used to turn y over between the list (up) and the font
    /// library (down).
    /// </summary>
    private float listHeight;

    public RenderListPainter(GraphicsDevice device, TextureCache<XnaTexture> textures, FontLibrary? fonts)
    {
        GraphicsDevice = device;
        Textures = textures;
        Fonts = fonts;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        white.Fill(Color32.White);
        white.Apply();
    }

    public GraphicsDevice GraphicsDevice { get; }
    public TextureCache<XnaTexture> Textures { get; }
    public FontLibrary? Fonts { get; }

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The printable characters, drawn ahead at each text size before it first shows.</summary>
    private const string WarmCharacters = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>Characters drawn ahead in one frame: the glyphs' drawing is spread over a few frames.</summary>
    private const int WarmPerFrame = 12;

    private readonly Queue<float> warmSizes = new();
    private int warmNext;

    /// <summary>Has the coming frames draw the glyphs of a text size (in view pixels) into the font atlas, without showing them.</summary>
    public void WarmText(float size) => warmSizes.Enqueue(size);

    /// <summary>Whether the next paint may draw glyphs ahead; a frame that has already worked long (the game's start, a level made) leaves them to the next.</summary>
    public bool MayWarm { get; set; } = true;

    // A few characters of the size at the head of the queue, drawn and dropped: what stays is the
    // glyphs in the atlas (and the drawing code compiled).
    private void WarmSome()
    {
        if (Fonts is not { } fonts || !warmSizes.TryPeek(out var size)) return;
        var n = Math.Min(WarmPerFrame, WarmCharacters.Length - warmNext);
        fonts.At(size).DrawText(this, WarmCharacters.Substring(warmNext, n), new XnaVector2(0, -4 * size), Color.Transparent);
        segments.Clear();
        count = 0;
        warmNext += n;
        if (warmNext < WarmCharacters.Length) return;
        warmNext = 0;
        warmSizes.Dequeue();
    }

    /// <summary>Clears the window black and draws <paramref name="list"/> into <paramref name="view"/>.</summary>
    public void Paint(RenderList list, Letterbox view)
    {
        var device = GraphicsDevice;
        var bounds = new Rectangle(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        var viewRect = Rectangle.Intersect(new Rectangle(view.X, view.Y, view.Width, view.Height), bounds);
        var visible = viewRect.Width > 0 && viewRect.Height > 0 && list.Width > 0 && list.Height > 0;
        // A clear costs a software GPU far less than a quad over the whole view, but it always covers the bars too.
        var background = ToXna(list.Background.ToColor32());
        var cleared = visible && viewRect == bounds && background.A == 255;

        // Vertices first: textures upload while the GPU has nothing of this frame queued, so an upload never waits for drawing.
        segments.Clear();
        count = 0;
        if (MayWarm) WarmSome();
        if (visible) Prepare(list, view, viewRect, cleared ? null : background);

        device.Viewport = new Viewport(bounds);
        device.Clear(cleared ? background : Color.Black);
        DrawCalls = 0;
        if (visible) Flush(device, view, list);
    }

    private void Prepare(RenderList list, Letterbox view, Rectangle viewRect, Color? background)
    {
        listHeight = list.Height;
        // View pixels per list unit, for instance 0.5 for a 1080 wide list in a 540 pixel view.
        // Only the clip rectangles need them; vertices stay in list units and are scaled by
        // Flush's projection.
        var sx = (float)view.Width / list.Width;
        var sy = (float)view.Height / list.Height;
        scissor = viewRect;
        var plain = Textures.Get(white);
        if (background is { } b) Quad(plain, 0, 0, list.Width, list.Height, b);

        var source = list.VertexArray;
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case RenderCommandKind.Triangles:
                    if (c.Texture is null) AppendPlain(plain, source.AsSpan(c.FirstVertex, c.VertexCount));
                    else Append(Textures.Get(c.Texture), source.AsSpan(c.FirstVertex, c.VertexCount));
                    break;
                case RenderCommandKind.Text:
                    Text(c);
                    break;
                case RenderCommandKind.Clip:
                    // A clip replaces the one before it rather than nesting inside it, and a null
                    // rectangle opens the whole view again.
                    scissor = c.ClipRect is { } r
                        ? Rectangle.Intersect(viewRect, ScissorOf(view, r, sx, sy))
                        : viewRect;
                    break;
            }
        }
    }

    private static Rectangle ScissorOf(Letterbox view, Rect r, float sx, float sy)
    {
        // An empty clip (a scrolled-off item: its mask and the view's do not meet) shows nothing, not the pixel row its edge rounds to.
        if (!(r.Width > 0 && r.Height > 0)) return Rectangle.Empty;
        var x0 = (int)MathF.Floor(view.X + r.XMin * sx);
        var x1 = (int)MathF.Ceiling(view.X + r.XMax * sx);
        var top = (int)MathF.Floor(view.Y + view.Height - r.YMax * sy);
        var bottom = (int)MathF.Ceiling(view.Y + view.Height - r.YMin * sy);
        return new Rectangle(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private void Flush(GraphicsDevice device, Letterbox view, RenderList list)
    {
        // Past this point at least one vertex was appended, and so at least one segment exists for
        // the segments[0] below.
        if (count == 0) return;
        if (buffer is null || buffer.VertexCount < count)
        {
            buffer?.Dispose();
            // Sized to the whole CPU array rather than to this frame's count, so small growth from
            // frame to frame does not create a new buffer.
            buffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, Math.Max(count, vertices.Length), BufferUsage.WriteOnly);
        }
        buffer.SetData(vertices, 0, count, SetDataOptions.Discard);

        device.Viewport = new Viewport(view.X, view.Y, view.Width, view.Height);
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        // The list's y goes up, as the projection's does.
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, list.Width, 0, list.Height, 0, 1);
        // Blending for straight alpha, matching the glyph atlas that FontLibrary sets up without
        // premultiplying.
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = raster;
        device.SetVertexBuffer(buffer);
        effect.Texture = segments[0].Texture;
        // Applied once per frame. It binds the effect's own texture, so the loop sets each
        // segment's texture on the device afterwards.
        effect.CurrentTechnique.Passes[0].Apply();
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var s in segments)
        {
            if (s.Scissor.Width <= 0 || s.Scissor.Height <= 0) continue;
            device.ScissorRectangle = s.Scissor;
            device.Textures[0] = s.Texture;
            device.DrawPrimitives(PrimitiveType.TriangleList, s.First, s.Count / 3);
            DrawCalls++;
        }
        // The buffer must not stay bound, as the next frame may dispose or refill it.
        device.SetVertexBuffer(null);
    }

    /// <summary>
    /// Maps the texture's own 0 to 1 coordinates into its slot: with U0 0.25 and USize 0.125, a u
    /// of 0.5 becomes 0.3125.
    /// </summary>
    private void Append(TextureSlot<XnaTexture> slot, ReadOnlySpan<RenderVertex> triangles)
    {
        Reserve(triangles.Length);
        var first = count;
        for (var i = 0; i < triangles.Length; i++)
        {
            ref readonly var v = ref triangles[i];
            var uv = new XnaVector2(slot.U0 + v.Uv.X * slot.USize, slot.V0 + v.Uv.Y * slot.VSize);
            vertices[count++] = new VertexPositionColorTexture(new Vector3(v.Position.X, v.Position.Y, 0), ToXna(v.Color), uv);
        }
        Extend(slot.Texture, first, triangles.Length);
    }

    private void AppendPlain(TextureSlot<XnaTexture> plain, ReadOnlySpan<RenderVertex> triangles)
    {
        Reserve(triangles.Length);
        var first = count;
        var uv = Centre(plain);
        for (var i = 0; i < triangles.Length; i++)
        {
            ref readonly var v = ref triangles[i];
            vertices[count++] = new VertexPositionColorTexture(new Vector3(v.Position.X, v.Position.Y, 0), ToXna(v.Color), uv);
        }
        Extend(plain.Texture, first, triangles.Length);
    }

    /// <summary>
    /// Sampling the middle of the white patch keeps linear filtering away from whatever lies beside
    /// it on the page.
    /// </summary>
    private static XnaVector2 Centre(TextureSlot<XnaTexture> slot) => new(slot.U0 + slot.USize / 2, slot.V0 + slot.VSize / 2);

    /// <summary>
    /// Records n vertices already written at first. They join the last segment only if texture,
    /// scissor and position all carry on from it: 0 to 5 followed by 6 to 11 gives one segment of
    /// 12. Earlier segments are not searched, because without a depth test the drawing order
    /// decides what is on top.
    /// </summary>
    private void Extend(XnaTexture texture, int first, int n)
    {
        if (segments.Count > 0)
        {
            var last = segments[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Scissor == scissor && last.First + last.Count == first)
            {
                last.Count += n;
                segments[^1] = last;
                return;
            }
        }
        segments.Add(new Segment { Texture = texture, First = first, Count = n, Scissor = scissor });
    }

    private void Quad(TextureSlot<XnaTexture> plain, float x0, float y0, float x1, float y1, Color color)
    {
        Reserve(6);
        var first = count;
        var uv = Centre(plain);
        var texture = plain.Texture;
        var bl = new VertexPositionColorTexture(new Vector3(x0, y0, 0), color, uv);
        var br = new VertexPositionColorTexture(new Vector3(x1, y0, 0), color, uv);
        var tr = new VertexPositionColorTexture(new Vector3(x1, y1, 0), color, uv);
        var tl = new VertexPositionColorTexture(new Vector3(x0, y1, 0), color, uv);
        vertices[count++] = bl;
        vertices[count++] = br;
        vertices[count++] = tr;
        vertices[count++] = bl;
        vertices[count++] = tr;
        vertices[count++] = tl;
        Extend(texture, first, 6);
    }

    private void Text(in RenderCommand c)
    {
        if (Fonts is null || string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        var font = Fonts.At(c.FontSize);
        var laid = Fonts.Layout(c.Text, c.FontSize, c.Wrap ? c.Box.Width : 0);
        var lines = laid.Lines;
        var lineHeight = laid.LineHeight;
        var total = lines.Length * lineHeight;
        // Alignment is read as a 3 by 3 grid, rows from the top: 5 gives column 2 (right) and row
        // 1 (middle).
        var column = (int)c.Alignment % 3;
        var row = (int)c.Alignment / 3;
        var box = c.Box;
        // The top of the first line, y up.
        var top = row switch
        {
            0 => box.YMax,
            1 => box.YMax - (box.Height - total) / 2f,
            _ => box.YMin + total,
        };
        var color = ToXna(c.TextColor);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // An empty line draws nothing but still takes its height, since the position comes
            // from i.
            if (line.Length == 0) continue;
            var x = box.XMin + (box.Width - laid.Widths[i]) * column / 2f;
            // FontStashSharp lays glyphs out y down from the line's top.
            var yDown = listHeight - (top - i * lineHeight);
            // Rounded to whole units so that glyphs, rasterised at their drawn size, are not
            // smeared between pixels.
            font.DrawText(this, line, new XnaVector2(MathF.Round(x), MathF.Round(yDown)), color);
        }
    }

    /// <summary>A glyph from FontStashSharp, in y-down view pixels.</summary>
    public void DrawQuad(XnaTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Reserve(6);
        var first = count;
        var tl = Flip(topLeft);
        var tr = Flip(topRight);
        var bl = Flip(bottomLeft);
        var br = Flip(bottomRight);
        vertices[count++] = bl;
        vertices[count++] = br;
        vertices[count++] = tr;
        vertices[count++] = bl;
        vertices[count++] = tr;
        vertices[count++] = tl;
        Extend(texture, first, 6);
    }

    /// <summary>
    /// Works on a copy, so the font library's vertex is left as it was. At a list height of 1920, y
    /// 100 becomes 1820.
    /// </summary>
    private VertexPositionColorTexture Flip(VertexPositionColorTexture v)
    {
        v.Position.Y = listHeight - v.Position.Y;
        v.Position.Z = 0;
        return v;
    }

    private static Color ToXna(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Must come before the writes it makes room for. Growth at least doubles: 8190 used plus 6
    /// more takes 8192 to 16384.
    /// </summary>
    private void Reserve(int extra)
    {
        if (count + extra > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, count + extra));
    }

    /// <summary>
    /// Textures and Fonts were handed in and are left to their owner. The buffer is still null if
    /// nothing was ever drawn.
    /// </summary>
    public void Dispose()
    {
        buffer?.Dispose();
        effect.Dispose();
        raster.Dispose();
    }
}
