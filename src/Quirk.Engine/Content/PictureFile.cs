using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Quirk.Engine.IO;
using Quirk.Engine.Rendering;
using SkiaSharp;
using StbImageSharp;
using Svg.Skia;

namespace Quirk.Engine.Content;

/// <summary>
/// One picture file, drawn on demand at any scale of its texture's size: SVG rasterised with
/// Svg.Skia, PNG and JPEG decoded with StbImageSharp (and scaled down by averaging). Both are
/// stored top row first; textures keep the bottom row first, so rows are flipped here. Only its
/// size is read when it is loaded; safe to use from several threads.
/// </summary>
internal sealed class PictureFile : IPixelSource
{
    /// <summary>Grows when the way pictures are drawn changes, so pictures cached on disk are drawn again.</summary>
    public const int DrawingVersion = 1;

    /// <summary>The longest picture file read.</summary>
    public const long MaxFileBytes = 64 << 20;

    private readonly int sourceWidth, sourceHeight;
    private string? contentKey;

    private PictureFile(string file, string fullPath, bool isSvg, float rasterScale, int sourceWidth, int sourceHeight)
    {
        File = file;
        FullPath = fullPath;
        IsSvg = isSvg;
        RasterScale = isSvg ? rasterScale : 1f;
        this.sourceWidth = sourceWidth;
        this.sourceHeight = sourceHeight;
        (Width, Height) = SizeAt(1f);
        var info = new FileInfo(fullPath);
        Identity = string.Concat(info.FullName, "|", info.LastWriteTimeUtc.Ticks.ToString(), "|", info.Length.ToString());
        PictureReader.CheckSize(file, Width, Height);
    }

    /// <summary>The path below the content folder, for messages.</summary>
    public string File { get; }

    public string FullPath { get; }

    public bool IsSvg { get; }

    /// <summary>Texture pixels per SVG unit at the texture's own size.</summary>
    public float RasterScale { get; }

    /// <summary>The texture's own size.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The file as it is now (path, last change, length), for the in-memory cache.</summary>
    public string Identity { get; }

    /// <summary>A digest of the file's bytes and of how pictures are drawn, for the cache on disk.</summary>
    public string ContentKey
    {
        get
        {
            if (contentKey is not null) return contentKey;
            var bytes = ReadBytes(File, FullPath);
            var hash = SHA256.HashData(bytes);
            return contentKey = Convert.ToHexStringLower(hash, 0, 16) + "-v" + DrawingVersion;
        }
    }

    /// <summary>The sizes of SVG files read so far, by file and its last change: every world of the process (the warm-up's, the game's) opens the same pictures.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int Width, int Height)> SvgSizes = new(StringComparer.Ordinal);

    /// <summary>Reads the picture's size (not its pixels).</summary>
    /// <exception cref="ContentException">The file is not a readable picture.</exception>
    public static PictureFile Open(string file, string fullPath, float rasterScale)
    {
        if (file.EndsWith(".svg", StringComparison.Ordinal))
        {
            var found = new FileInfo(fullPath);
            var stamp = found.Exists ? string.Concat(found.FullName, "|", found.LastWriteTimeUtc.Ticks.ToString(), "|", found.Length.ToString()) : null;
            if (stamp is null || !SvgSizes.TryGetValue(stamp, out var size))
            {
                if (!SvgSize.TryRead(Stream(file, fullPath), out var w, out var h))
                {
                    using var svg = Parse(file, ReadText(file, fullPath));
                    var cull = svg.Picture!.CullRect;
                    (w, h) = ((int)cull.Width, (int)cull.Height);
                    if (w <= 0 || h <= 0) throw new ContentException(file, "", null, "the picture has no size (give the SVG a width and height or a viewBox)");
                }
                size = (w, h);
                if (stamp is not null) SvgSizes[stamp] = size;
            }
            return new PictureFile(file, fullPath, true, rasterScale, size.Width, size.Height);
        }
        ImageInfo? image;
        using var stream = Stream(file, fullPath);
        try
        {
            image = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not IOException and not UnauthorizedAccessException)
        {
            throw new ContentException(file, "", null, $"not a readable picture: {e.Message}");
        }
        if (image is not { } info) throw new ContentException(file, "", null, "not a readable picture");
        return new PictureFile(file, fullPath, false, 1f, info.Width, info.Height);
    }

    /// <exception cref="ContentException">Something other than a regular file stands in the picture's place, or it is too long.</exception>
    private static byte[] ReadBytes(string file, string fullPath)
    {
        try
        {
            return RegularFile.ReadAllBytes(fullPath, MaxFileBytes);
        }
        catch (UnsuitableFileException e)
        {
            throw new ContentException(file, "", null, "the file " + e.Problem);
        }
    }

    private static string ReadText(string file, string fullPath)
    {
        var bytes = ReadBytes(file, fullPath);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    private static FileStream Stream(string file, string fullPath)
    {
        try
        {
            return RegularFile.OpenRead(fullPath, MaxFileBytes);
        }
        catch (UnsuitableFileException e)
        {
            throw new ContentException(file, "", null, "the file " + e.Problem);
        }
    }

    public (int Width, int Height) SizeAt(float scale)
    {
        var s = IsSvg ? RasterScale * scale : scale;
        return (Math.Max(1, (int)MathF.Ceiling(sourceWidth * s - 0.001f)), Math.Max(1, (int)MathF.Ceiling(sourceHeight * s - 0.001f)));
    }

    public Color32[] Read(float scale) => PictureStore.Get(this, scale);

    public Color32[]? Rent(float scale, bool wait) => PictureStore.Rent(this, scale, wait);

    public Color32[]? Peek(float scale) => PictureStore.Peek(this, scale);

    public void Prepare(float scale) => PictureStore.Prepare(this, scale, keep: false);

    // Shapes, strokes, groups and transforms as the game's pictures use them.
    private const string WarmUpSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="16" height="16" viewBox="-8 -8 16 16">
        <g transform="translate(1 1) rotate(-6) scale(0.9)" opacity="0.8">
        <path d="M-6 -4 C-5 0 -6 3 -4 5 Q0 7 4 5 A3 3 0 0 1 6 0 L6 -4 Z" fill="#8ECAE6" stroke="#219EBC" stroke-width="1" stroke-linejoin="round"/>
        <path d="M-5 -2 L5 2" fill="none" stroke="#F7F4EA" stroke-width="1" stroke-linecap="round" stroke-dasharray="2 1"/>
        <rect x="-3" y="-3" width="6" height="4" rx="1" fill="#F7F4EA"/>
        <circle cx="2" cy="2" r="2" fill="#2B2D42"/>
        <ellipse cx="-2" cy="2" rx="2" ry="1" fill="#FB8500"/>
        <polygon points="0,-7 2,-5 -2,-5" fill="#FFB703"/>
        <line x1="-7" y1="7" x2="7" y2="7" stroke="#023047"/>
        </g>
        </svg>
        """;

    /// <summary>
    /// Draws a small SVG once, so that the drawing code (the native library, the SVG model) is loaded
    /// and compiled before the first picture a level needs is drawn.
    /// </summary>
    internal static void WarmUpDrawing()
    {
        using var svg = Parse("warm-up.svg", WarmUpSvg);
        var picture = svg.Picture!;
        using var bitmap = new SKBitmap(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.DrawPicture(picture);
        canvas.Flush();
    }

    /// <summary>Draws or decodes the picture at <paramref name="scale"/>; the slow path behind the caches.</summary>
    public Color32[] Render(float scale)
    {
        var (w, h) = SizeAt(scale);
        return IsSvg ? Rasterise(w, h, RasterScale * scale) : Decode(w, h);
    }

    /// <summary>The parsed SVG; its picture is set.</summary>
    private static SKSvg Parse(string file, string text)
    {
        var svg = new SKSvg();
        try
        {
            if (svg.FromSvg(text) is not null) return svg;
        }
        catch (Exception e)
        {
            svg.Dispose();
            throw new ContentException(file, "", null, $"not a readable SVG: {e.Message}");
        }
        svg.Dispose();
        throw new ContentException(file, "", null, "not a readable SVG");
    }

    private Color32[] Rasterise(int width, int height, float scale)
    {
        using var svg = Parse(File, ReadText(File, FullPath));
        var picture = svg.Picture!;
        var cull = picture.CullRect;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }

        var src = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = src.Slice((height - 1 - y) * rowBytes, width * 4);
            var line = pixels.AsSpan(y * width, width);
            for (var x = 0; x < width; x++)
            {
                var i = x * 4;
                line[x] = Unpremultiply(row[i], row[i + 1], row[i + 2], row[i + 3]);
            }
        }
        return pixels;
    }

    private static Color32 Unpremultiply(byte r, byte g, byte b, byte a)
    {
        if (a == 255) return new Color32(r, g, b, a);
        if (a == 0) return Color32.Clear;
        return new Color32(Un(r, a), Un(g, a), Un(b, a), a);

        static byte Un(byte c, byte a) => (byte)Math.Min(255, (c * 255 + a / 2) / a);
    }

    private Color32[] Decode(int width, int height)
    {
        ImageResult image;
        var bytes = ReadBytes(File, FullPath);
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not IOException and not UnauthorizedAccessException)
        {
            throw new ContentException(File, "", null, $"not a readable picture: {e.Message}");
        }
        var data = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan());
        var (sw, sh) = (image.Width, image.Height);
        var pixels = new Color32[width * height];
        if (width == sw && height == sh)
        {
            for (var y = 0; y < height; y++) data.Slice((height - 1 - y) * sw, sw).CopyTo(pixels.AsSpan(y * width, width));
            return pixels;
        }
        // Each pixel is the alpha-weighted mean of the source pixels it covers.
        for (var y = 0; y < height; y++)
        {
            int sy0 = y * sh / height, sy1 = Math.Max(sy0 + 1, (y + 1) * sh / height);
            for (var x = 0; x < width; x++)
            {
                int sx0 = x * sw / width, sx1 = Math.Max(sx0 + 1, (x + 1) * sw / width);
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var yy = sy0; yy < sy1; yy++)
                {
                    var row = data.Slice((sh - 1 - yy) * sw, sw);
                    for (var xx = sx0; xx < sx1; xx++)
                    {
                        var c = row[xx];
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                        n++;
                    }
                }
                pixels[y * width + x] = a == 0 ? Color32.Clear : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / n));
            }
        }
        return pixels;
    }

    public override string ToString() => File;
}
