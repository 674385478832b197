using FontStashSharp;

namespace Quirk.Desktop.Window;

/// <summary>The game's fonts at every drawn size; glyphs are rasterised at the size they are drawn, so text stays crisp.</summary>
public sealed class FontLibrary : IDisposable
{
    private readonly FontSystem system;
    private readonly Dictionary<int, DynamicSpriteFont> bySize = new();
    private readonly List<string> lineScratch = new();

    public FontLibrary(IReadOnlyList<string> files)
    {
        if (files.Count == 0) throw new ArgumentException("no font file", nameof(files));
        // Straight alpha in the atlas, so glyphs blend like every other texture.
        system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
        foreach (var f in files) system.AddFont(File.ReadAllBytes(f));
        Files = files;
    }

    public IReadOnlyList<string> Files { get; }

    /// <summary>The font for a size in pixels, rounded to whole pixels.</summary>
    public DynamicSpriteFont At(float size)
    {
        var px = Math.Clamp((int)MathF.Round(size), 1, 1000);
        if (!bySize.TryGetValue(px, out var font))
        {
            font = system.GetFont(px);
            bySize[px] = font;
        }
        return font;
    }

    /// <summary>The lines of <paramref name="text"/> at this font, wrapped at <paramref name="maxWidth"/> when it is positive.</summary>
    public void Lines(DynamicSpriteFont font, string text, float maxWidth, List<string> lines)
        => TextLayout.Lines(text, maxWidth, s => Width(font, s), lines);

    public static float Width(DynamicSpriteFont font, string text) => text.Length == 0 ? 0 : font.MeasureString(text).X;

    public System.Numerics.Vector2 Measure(string text, float fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return System.Numerics.Vector2.Zero;
        var font = At(fontSize);
        lineScratch.Clear();
        Lines(font, text, maxWidth, lineScratch);
        var widest = 0f;
        foreach (var line in lineScratch) widest = Math.Max(widest, Width(font, line));
        return new System.Numerics.Vector2(widest, lineScratch.Count * font.LineHeight);
    }

    public void Dispose() => system.Dispose();
}
