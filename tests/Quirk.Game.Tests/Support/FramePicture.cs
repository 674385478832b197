/*
 * Turns the engine's render list into a Skia bitmap. Paint walks the commands in order, so later
 * ones cover earlier ones; triangles and texts go to their own helpers, while a clip changes the
 * canvas for the commands after it. The list measures y upwards from the bottom and Skia downwards
 * from the top, so each drawing step flips y with the list's height. The font and the converted
 * textures sit in static fields and are reused between calls.
 */
using System.Runtime.CompilerServices;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using SkiaSharp;

namespace Quirk.Game.Tests.Support;

/// <summary>
/// Paints a frame's render list into a picture, the way the window would draw it, so a test can
/// look at a screen without a window: textured triangles with their tints, texts in their boxes
/// (DejaVu Sans Bold when it is installed), clips.
/// </summary>
public static class FramePicture
{
    /// <summary>
    /// The font folders are searched once, at the first text drawn. The value is null when no font
    /// file is found, and texts are then left out of the picture.
    /// </summary>
    private static readonly Lazy<SKTypeface?> Face = new(FindFace);

    /// <summary>
    /// Holds the texture version an image was made from beside the image. The keys are weak, so an
    /// entry does not keep its texture alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Texture2D, Tuple<int, SKImage>> Images = new();

    /// <summary>Builds the world's current frame and paints it.</summary>
    public static SKBitmap Paint(World world)
    {
        var list = new RenderList();
        new RenderListBuilder(world).Build(list);
        return Paint(list);
    }

    /// <summary>
    /// The caller owns the returned bitmap and disposes it.
    /// </summary>
    public static SKBitmap Paint(RenderList list)
    {
        var bitmap = new SKBitmap(new SKImageInfo(list.Width, list.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(ToSk(list.Background.ToColor32()));
        var clipped = false;
        var vertices = list.Vertices;
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case RenderCommandKind.Triangles:
                    DrawTriangles(canvas, list.Height, vertices.Slice(c.FirstVertex, c.VertexCount), c.Texture);
                    break;
                case RenderCommandKind.Text:
                    DrawText(canvas, list.Height, c);
                    break;
                case RenderCommandKind.Clip:
                    // Skia intersects a new clip with the current one, so the previous clip is
                    // undone first; otherwise successive clips would only shrink the drawable
                    // area. A command without a rectangle just lifts the clip. At most one Save is
                    // open at a time, and clipped tells whether it is.
                    if (clipped) canvas.Restore();
                    clipped = c.ClipRect is not null;
                    if (c.ClipRect is { } r)
                    {
                        canvas.Save();
                        // The rectangle's y is its bottom edge, Skia wants the top. With a height
                        // of 1920, Y 100 and Height 200 the top is at 1620.
                        canvas.ClipRect(SKRect.Create(r.X, list.Height - r.Y - r.Height, r.Width, r.Height));
                    }
                    break;
            }
        }
        if (clipped) canvas.Restore();
        return bitmap;
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private static void DrawTriangles(SKCanvas canvas, int height, ReadOnlySpan<RenderVertex> triangles, Texture2D? texture)
    {
        var points = new SKPoint[triangles.Length];
        var colors = new SKColor[triangles.Length];
        var texs = texture is null ? null : new SKPoint[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            var v = triangles[i];
            points[i] = new SKPoint(v.Position.X, height - v.Position.Y);
            colors[i] = ToSk(v.Color);
            // Skia takes texture coordinates in image pixels, not from 0 to 1. V is flipped as
            // well: V = 1 is the top row, pixel 0.
            if (texs is not null) texs[i] = new SKPoint(v.Uv.X * texture!.Width, (1 - v.Uv.Y) * texture.Height);
        }
        using var paint = new SKPaint { IsAntialias = true };
        if (texture is null)
        {
            // The vertex colours are the destination of this blend, so Dst keeps them as they are
            // and ignores the paint's own colour.
            canvas.DrawVertices(SKVertexMode.Triangles, points, null, colors, SKBlendMode.Dst, null, paint);
            return;
        }
        using var shader = ImageOf(texture).ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
        paint.Shader = shader;
        // Modulate multiplies each texel by the interpolated vertex colour, which gives the tint;
        // white leaves the texture unchanged.
        canvas.DrawVertices(SKVertexMode.Triangles, points, texs, colors, SKBlendMode.Modulate, null, paint);
    }

    private static SKImage ImageOf(Texture2D texture)
    {
        // A changed Version means the pixels were altered since the image was made, so the cached
        // copy counts only when the versions match.
        if (Images.TryGetValue(texture, out var cached) && cached.Item1 == texture.Version) return cached.Item2;
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[texture.Width * texture.Height * 4];
        var pixels = texture.Pixels;
        for (var y = 0; y < texture.Height; y++)
        {
            // Texture rows run from the bottom up, image rows from the top down. In a texture 4
            // high, image row 0 reads texture row 3.
            var row = texture.Height - 1 - y;
            for (var x = 0; x < texture.Width; x++)
            {
                var p = pixels[row * texture.Width + x];
                var i = (y * texture.Width + x) * 4;
                bytes[i] = p.R;
                bytes[i + 1] = p.G;
                bytes[i + 2] = p.B;
                bytes[i + 3] = p.A;
            }
        }
        var image = SKImage.FromPixelCopy(info, bytes);
        Images.AddOrUpdate(texture, Tuple.Create(texture.Version, image));
        return image;
    }

    private static void DrawText(SKCanvas canvas, int height, RenderCommand c)
    {
        if (Face.Value is not { } face) return;
        using var font = new SKFont(face, c.FontSize);
        using var paint = new SKPaint { IsAntialias = true, Color = ToSk(c.TextColor) };
        var box = SKRect.Create(c.Box.X, height - c.Box.Y - c.Box.Height, c.Box.Width, c.Box.Height);
        // Without wrapping the width is infinite, so only line breaks in the text split it.
        var lines = Lines(c.Text ?? "", font, c.Wrap ? box.Width : float.PositiveInfinity);
        var lineHeight = c.FontSize * 1.2f;
        var block = lineHeight * lines.Count;
        var (h, v) = Split(c.Alignment);
        var top = v switch
        {
            0 => box.Top,
            1 => box.MidY - block / 2,
            _ => box.Bottom - block,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var width = font.MeasureText(lines[i]);
            var x = h switch
            {
                0 => box.Left,
                1 => box.MidX - width / 2,
                _ => box.Right - width,
            };
            // Centres a letter 0.72 font sizes tall in its line. At size 100 the line is 120 high
            // and the baseline lies (120 + 72) / 2 = 96 below its top, leaving 24 above the letter
            // and 24 below.
            var baseline = top + lineHeight * i + (lineHeight + c.FontSize * 0.72f) / 2;
            canvas.DrawText(lines[i], x, baseline, SKTextAlign.Left, font, paint);
        }
    }

    // Skia is built here without fontconfig: look for a font file.
    private static SKTypeface? FindFace()
    {
        string[] folders = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts")];
        // Missing folders are dropped because enumerating one throws. The sort puts
        // DejaVuSans-Bold first, then other DejaVuSans files, then the rest, so another font is
        // used only when none of those exist.
        var files = folders.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.ttf", SearchOption.AllDirectories))
            .OrderBy(f => Path.GetFileName(f) == "DejaVuSans-Bold.ttf" ? 0 : Path.GetFileName(f).StartsWith("DejaVuSans") ? 1 : 2)
            .ToList();
        return files.Count == 0 ? null : SKTypeface.FromFile(files[0]);
    }

    /// <summary>
    /// Fills each line with words greedily, paragraph by paragraph. An empty paragraph still adds
    /// an empty line, so the list is never empty and blank lines keep their height.
    /// </summary>
    private static List<string> Lines(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A line breaks only when it already holds something, so a single word wider than
                // the box stays whole on its own line and sticks out.
                if (line.Length > 0 && font.MeasureText(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Reads the anchor as a cell in rows of three: the remainder is the column (left, centre,
    /// right), the quotient the row (top, middle, bottom). The value 5 gives (2, 1), right and
    /// middle.
    /// </summary>
    private static (int H, int V) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);

    private static SKColor ToSk(Color32 c) => new(c.R, c.G, c.B, c.A);
}
