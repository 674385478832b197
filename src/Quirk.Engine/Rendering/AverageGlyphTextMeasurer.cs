using System.Numerics;

namespace Quirk.Engine.Rendering;

/// <summary>
/// Sizes text without a font: every character is <see cref="GlyphWidth"/> of the font size wide and
/// a line is <see cref="LineHeight"/> of it high. Wrapping breaks at spaces, or inside a word that
/// alone is too wide. Headless runs use it; a host sets its own measurer on the world.
/// </summary>
public sealed class AverageGlyphTextMeasurer : ITextMeasurer
{
    public static readonly AverageGlyphTextMeasurer Instance = new();

    public float GlyphWidth { get; init; } = 0.5f;

    public float LineHeight { get; init; } = 1.2f;

    public Vector2 Measure(string text, float fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return Vector2.Zero;
        var glyph = fontSize * GlyphWidth;
        var perLine = maxWidth > 0 ? Math.Max(1, (int)MathF.Floor(maxWidth / glyph + 1e-4f)) : int.MaxValue;
        var lines = 0;
        var widest = 0;
        // Paragraph by paragraph without splitting the text: layouts measure every frame.
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            var (count, longest) = Wrap(line.TrimEnd('\r'), perLine);
            lines += count;
            widest = Math.Max(widest, longest);
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        return new Vector2(widest * glyph, lines * fontSize * LineHeight);
    }

    /// <summary>Lines and longest line length (in characters) of one paragraph wrapped at <paramref name="perLine"/>.</summary>
    private static (int Lines, int Longest) Wrap(ReadOnlySpan<char> paragraph, int perLine)
    {
        if (paragraph.Length <= perLine) return (1, paragraph.Length);
        var lines = 0;
        var longest = 0;
        var start = 0;
        while (start < paragraph.Length)
        {
            var remaining = paragraph.Length - start;
            if (remaining <= perLine)
            {
                lines++;
                longest = Math.Max(longest, remaining);
                break;
            }
            var cut = paragraph.Slice(start, perLine + 1).LastIndexOf(' ');
            var length = cut > 0 ? cut : perLine;
            lines++;
            longest = Math.Max(longest, length);
            start += length;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
        }
        return (lines, longest);
    }
}
