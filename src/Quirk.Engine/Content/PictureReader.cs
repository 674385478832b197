using System.Numerics;
using Quirk.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>
/// Pictures as textures and sprites: a texture knows its size at once and reads its pixels from
/// the picture when they are first needed (see <see cref="PictureFile"/>).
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
        var picture = PictureFile.Open(file, Path.Combine(library.Root, file), settings.rasterScale);
        return new Texture2D(picture.Width, picture.Height, picture) { Name = Path.GetFileName(path), ResourcePath = path };
    }

    public static Sprite? ReadSprite(ContentLibrary library, string path)
    {
        var texture = library.Load<Texture2D>(path);
        if (texture is null) return null;
        var settings = ReadSettings(library, path);
        // An SVG drawn sharper keeps its size in the world unless the sidecar says otherwise.
        var ppu = settings.pixelsPerUnit ?? Sprite.DefaultPixelsPerUnit * (texture.Source is PictureFile picture ? picture.RasterScale : 1f);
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

    internal static void CheckSize(string file, int width, int height)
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
