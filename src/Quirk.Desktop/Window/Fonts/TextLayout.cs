namespace Quirk.Desktop.Window.Fonts;

/// <summary>Breaks text into lines: at line feeds, and at spaces (or inside a word too long alone) past a width.</summary>
public static class TextLayout
{
    /// <param name="width">The drawn width of a piece of text.</param>
    public static void Lines(string text, float maxWidth, Func<string, float> width, List<string> lines)
    {
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (maxWidth <= 0 || width(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            Wrap(paragraph, maxWidth, width, lines);
        }
    }

    private static void Wrap(string paragraph, float maxWidth, Func<string, float> width, List<string> lines)
    {
        var start = 0;
        while (start < paragraph.Length)
        {
            var end = start;
            var lastFit = -1;
            // The longest run of whole words from start that fits.
            while (end < paragraph.Length)
            {
                var next = paragraph.IndexOf(' ', end + 1);
                if (next < 0) next = paragraph.Length;
                if (width(paragraph[start..next]) > maxWidth) break;
                lastFit = next;
                end = next;
            }
            if (lastFit < 0)
            {
                // One word alone is too wide: as many of its characters as fit, at least one.
                var n = 1;
                while (start + n < paragraph.Length && paragraph[start + n] != ' ' && width(paragraph.Substring(start, n + 1)) <= maxWidth) n++;
                lastFit = start + n;
            }
            lines.Add(paragraph[start..lastFit]);
            start = lastFit;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
        }
    }
}
