using Quirk.Engine.IO;
using System.Buffers.Binary;
using FontStashSharp;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Window.Fonts;

/// <summary>
/// The game's fonts at every drawn size; glyphs are rasterised at the size they are drawn, so text
/// stays crisp. A text's lines and their widths are worked out once and kept while the text is
/// drawn or measured, so a frame of unchanged text allocates nothing.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Calls after which a laid-out text that was not asked for again is forgotten.</summary>
    private const long KeepFor = 7200;

    private readonly FontSystem system;
    private readonly Dictionary<int, DynamicSpriteFont> bySize = new();
    private readonly List<string> lineScratch = new();
    private readonly Dictionary<LayoutKey, TextLines> layouts = new();
    private readonly List<LayoutKey> stale = new();
    private long calls;

    private readonly record struct LayoutKey(string Text, int Size, float MaxWidth)
    {
        // The same string object is the usual case; equal text in another string is laid out again, no harm.
        public bool Equals(LayoutKey other) => ReferenceEquals(Text, other.Text) && Size == other.Size && MaxWidth.Equals(other.MaxWidth);

        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Text), Size, MaxWidth);
    }

    /// <summary>A text broken into lines at one font size and width.</summary>
    public sealed class TextLines(string[] lines, float[] widths, float lineHeight)
    {
        public string[] Lines { get; } = lines;
        public float[] Widths { get; } = widths;
        public float LineHeight { get; } = lineHeight;
        public float Widest { get; } = widths.Length == 0 ? 0 : widths.Max();
        internal long LastUsed;
    }

    /// <summary>The longest font file read (the largest Chinese fonts take some 20 MB).</summary>
    public const long MaxFontBytes = 64 << 20;

    public FontLibrary(IReadOnlyList<string> files)
    {
        if (files.Count == 0) throw new ArgumentException("no font file", nameof(files));
        // Straight alpha in the atlas, so glyphs blend like every other texture.
        system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
        var taken = new List<string>();
        foreach (var f in files)
        {
            // The glyph reader trusts the file's table offsets, so a file that is not one whole font is never handed to it.
            byte[] data;
            try
            {
                data = RegularFile.ReadAllBytes(f, MaxFontBytes);
            }
            catch (UnsuitableFileException e)
            {
                Log.Warning($"font {e.FilePath} {e.Problem}; left out");
                continue;
            }
            if (!IsSingleFont(data))
            {
                Log.Warning($"font {f} is not a single TrueType or OpenType font; left out");
                continue;
            }
            system.AddFont(data);
            taken.Add(f);
        }
        if (taken.Count == 0) throw new ArgumentException("no font file could be read", nameof(files));
        Files = taken;
    }

    public IReadOnlyList<string> Files { get; }

    /// <summary>A TrueType or OpenType font (not a collection) whose table directory and tables lie inside the data.</summary>
    public static bool IsSingleFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12L + 16L * tables > data.Length) return false;
        for (var i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > data.Length) return false;
        }
        return true;
    }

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

    /// <summary><paramref name="text"/> broken into lines at <paramref name="fontSize"/>, wrapped at <paramref name="maxWidth"/> when it is positive.</summary>
    public TextLines Layout(string text, float fontSize, float maxWidth)
    {
        var font = At(fontSize);
        var key = new LayoutKey(text, (int)font.FontSize, maxWidth > 0 ? maxWidth : 0);
        if (++calls % KeepFor == 0) Forget();
        if (!layouts.TryGetValue(key, out var laid))
        {
            lineScratch.Clear();
            Lines(font, text, key.MaxWidth, lineScratch);
            var lines = lineScratch.ToArray();
            var widths = new float[lines.Length];
            for (var i = 0; i < lines.Length; i++) widths[i] = Width(font, lines[i]);
            layouts[key] = laid = new TextLines(lines, widths, font.LineHeight);
        }
        laid.LastUsed = calls;
        return laid;
    }

    private void Forget()
    {
        stale.Clear();
        foreach (var (key, laid) in layouts)
            if (calls - laid.LastUsed > KeepFor) stale.Add(key);
        foreach (var key in stale) layouts.Remove(key);
    }

    public static float Width(DynamicSpriteFont font, string text) => text.Length == 0 ? 0 : font.MeasureString(text).X;

    public System.Numerics.Vector2 Measure(string text, float fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return System.Numerics.Vector2.Zero;
        var laid = Layout(text, fontSize, maxWidth);
        return new System.Numerics.Vector2(laid.Widest, laid.Lines.Length * laid.LineHeight);
    }

    public void Dispose() => system.Dispose();
}
