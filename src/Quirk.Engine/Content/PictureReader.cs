using System.Numerics;
using Quirk.Engine.Rendering;
using SkiaSharp;
using StbImageSharp;
using Svg.Skia;
using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>
/// Pictures: SVG rasterised once with Svg.Skia, PNG and JPEG decoded with StbImageSharp. Both are
/// stored top row first; textures keep the bottom row first, so rows are flipped here.
/// </summary>
internal static class PictureReader
{
    /// <summary>The longest side a picture may have in texture pixels.</summary>
    public const int MaxSide = 8192;

    public const string SidecarSuffix = ".sprite.yaml";

    public static readonly string[] Extensions = [".svg", ".png", ".jpg", ".jpeg"];

    /// <summary>The picture file of a resource path (path below the content folder), or null.</summary>
    public static string? FindFile(ContentLibrary library, string path)
    {
        foreach (var ext in Extensions)
            if (File.Exists(Path.Combine(library.Root, path + ext))) return path + ext;
        return null;
    }

    public static Texture2D? ReadTexture(ContentLibrary library, string path)
    {
        var file = FindFile(library, path);
        if (file is null) return null;
        var settings = ReadSettings(library, path);
        var full = Path.Combine(library.Root, file);
        var texture = PictureCache.GetOrRead(full, settings.rasterScale, () => file.EndsWith(".svg", StringComparison.Ordinal)
            ? Rasterise(file, File.ReadAllText(full), settings.rasterScale)
            : Decode(file, File.ReadAllBytes(full)));
        texture.Name = Path.GetFileName(path);
        texture.ResourcePath = path;
        return texture;
    }

    public static Sprite? ReadSprite(ContentLibrary library, string path)
    {
        var texture = library.Load<Texture2D>(path);
        if (texture is null) return null;
        var settings = ReadSettings(library, path);
        var isSvg = FindFile(library, path)?.EndsWith(".svg", StringComparison.Ordinal) == true;
        // An SVG drawn sharper keeps its size in the world unless the sidecar says otherwise.
        var ppu = settings.pixelsPerUnit ?? Sprite.DefaultPixelsPerUnit * (isSvg ? settings.rasterScale : 1f);
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), settings.pivot, ppu);
        sprite.ResourcePath = path;
        return sprite;
    }

    private static PictureSettings ReadSettings(ContentLibrary library, string path)
    {
        var settings = new PictureSettings();
        var file = path + SidecarSuffix;
        if (YamlText.LoadIfExists(library, file) is not { } node) return settings;
        var values = new ValueReader(library, file);
        if (node is not YamlMappingNode map) throw values.Fail("", null, node, "expects a mapping of pixelsPerUnit, pivot and rasterScale");
        values.BindFields(settings, map, "", "", []);
        if (settings.pixelsPerUnit is <= 0) throw values.Fail("", "pixelsPerUnit", map, "must be positive");
        if (!(settings.rasterScale > 0)) throw values.Fail("", "rasterScale", map, "must be positive");
        return settings;
    }

    private static Texture2D Rasterise(string file, string text, float scale)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(text);
        }
        catch (Exception e)
        {
            throw new ContentException(file, "", null, $"not a readable SVG: {e.Message}");
        }
        if (picture is null) throw new ContentException(file, "", null, "not a readable SVG");
        var cull = picture.CullRect;
        var width = (int)MathF.Ceiling(cull.Width * scale - 0.001f);
        var height = (int)MathF.Ceiling(cull.Height * scale - 0.001f);
        CheckSize(file, width, height);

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
            var row = (height - 1 - y) * rowBytes;
            for (var x = 0; x < width; x++)
            {
                var i = row + x * 4;
                pixels[y * width + x] = Unpremultiply(src[i], src[i + 1], src[i + 2], src[i + 3]);
            }
        }
        return new Texture2D(width, height, pixels);
    }

    private static Color32 Unpremultiply(byte r, byte g, byte b, byte a)
    {
        if (a == 255) return new Color32(r, g, b, a);
        if (a == 0) return Color32.Clear;
        return new Color32(Un(r, a), Un(g, a), Un(b, a), a);

        static byte Un(byte c, byte a) => (byte)Math.Min(255, (c * 255 + a / 2) / a);
    }

    private static Texture2D Decode(string file, byte[] bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new ContentException(file, "", null, $"not a readable picture: {e.Message}");
        }
        CheckSize(file, image.Width, image.Height);
        var width = image.Width;
        var height = image.Height;
        var data = image.Data;
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++)
            {
                var i = row + x * 4;
                pixels[y * width + x] = new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
            }
        }
        return new Texture2D(width, height, pixels);
    }

    private static void CheckSize(string file, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ContentException(file, "", null, "the picture has no size (give the SVG a width and height or a viewBox)");
        if (width > MaxSide || height > MaxSide)
            throw new ContentException(file, "", null, $"the picture would be {width} x {height} pixels; the longest side may be {MaxSide}");
    }

    /// <summary>The sidecar "name.sprite.yaml" beside a picture.</summary>
#pragma warning disable CS0649 // set from the sidecar file
    private sealed class PictureSettings
    {
        public float? pixelsPerUnit;
        public Vector2 pivot = new(0.5f);
        public float rasterScale = 1f;
    }
#pragma warning restore CS0649
}
