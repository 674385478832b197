using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Quirk.Game.Net;

/// <summary>
/// Device and account ids are all a caller needs to act as that player, so log lines show a short
/// fingerprint of each instead ("&lt;id 1a2b3c4d&gt;", the first 8 hexadecimal digits of its SHA-256,
/// the same the server logs).
/// </summary>
public static partial class IdMask
{
    [GeneratedRegex("(?<=(?:^|[?&])(?:kelvoUdid|kelvoAccount)=)[^&\\s]+")]
    private static partial Regex FormValue();

    [GeneratedRegex("(?<=\"(?:kelvoUdid|kelvoAccount)\"\\s*:\\s*\")[^\"]+(?=\")")]
    private static partial Regex JsonValue();

    public static string Fingerprint(string id)
        => "<id " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)), 0, 4) + ">";

    /// <summary>The most characters of an answer a log line shows.</summary>
    public const int MaxLogged = 2048;

    /// <summary>
    /// The text as a log line shows it: at most <see cref="MaxLogged"/> characters (a cut never
    /// leaves part of an id behind) and the ids masked.
    /// </summary>
    public static string ForLog(string? text)
    {
        if (text is null || text.Length <= MaxLogged) return Mask(text);
        var cut = MaxLogged;
        while (cut > 0 && char.IsAsciiLetterOrDigit(text[cut - 1])) cut--;
        return Mask(text[..cut]) + $"… ({text.Length} characters)";
    }

    /// <summary>The text with the id values of form parameters and JSON members replaced by their fingerprints.</summary>
    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("kelvo", StringComparison.Ordinal)) return text ?? "";
        text = FormValue().Replace(text, m => Fingerprint(Uri.UnescapeDataString(m.Value.Replace('+', ' '))));
        return JsonValue().Replace(text, m => Fingerprint(m.Value));
    }
}
