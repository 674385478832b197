using System.Globalization;
using System.Xml;

namespace Quirk.Engine.Content;

/// <summary>
/// The size an SVG is drawn at, read from its root element alone: whole-number width and height
/// (bare or in px), or failing those the view box's. Anything else (percentages, other units,
/// fractions, no size at all) is left to the full reader, which works the size out from the
/// whole document.
/// </summary>
internal static class SvgSize
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    /// <summary>Reads the size from the start of <paramref name="svg"/>, which it closes.</summary>
    public static bool TryRead(Stream svg, out int width, out int height)
    {
        width = height = 0;
        using var stream = svg;
        try
        {
            using var reader = XmlReader.Create(stream, Settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return false;
                return TryFrom(reader.GetAttribute("width"), reader.GetAttribute("height"), reader.GetAttribute("viewBox"), out width, out height);
            }
        }
        catch (XmlException)
        {
        }
        return false;
    }

    public static bool TryFrom(string? w, string? h, string? viewBox, out int width, out int height)
    {
        width = height = 0;
        int boxW = 0, boxH = 0;
        var haveBox = viewBox is not null && TryViewBox(viewBox, out boxW, out boxH);
        if (!Side(w, haveBox, boxW, out width) || !Side(h, haveBox, boxH, out height)) return false;
        return width > 0 && height > 0;
    }

    private static bool Side(string? attribute, bool haveBox, int fromBox, out int side)
    {
        side = 0;
        if (attribute is null)
        {
            side = fromBox;
            return haveBox;
        }
        var text = attribute.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2].TrimEnd();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out side);
    }

    private static bool TryViewBox(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 4
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }
}
