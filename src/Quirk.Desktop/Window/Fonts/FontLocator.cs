using System.Diagnostics;

namespace Quirk.Desktop.Window.Fonts;

/// <summary>Finds the font files for text: the setting, else a rounded font (Quicksand, Comfortaa), else fontconfig's sans-serif, else DejaVu Sans.</summary>
public static class FontLocator
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Rounded, friendly families tried in order, by fontconfig pattern and the family it must answer with.</summary>
    public static readonly (string Pattern, string Family)[] RoundedFonts =
    [
        ("Quicksand:bold", "Quicksand"),
        ("Comfortaa:bold", "Comfortaa"),
        ("Varela Round", "Varela Round"),
        ("Nunito:bold", "Nunito"),
    ];

    /// <summary>The main font, then fallbacks for scripts it lacks (Chinese); empty when there is none.</summary>
    /// <param name="warn">Told why a configured font was not taken.</param>
    public static List<string> Find(string? configured, Action<string> warn)
    {
        var files = new List<string>();
        if (configured is not null)
        {
            if (File.Exists(configured)) files.Add(configured);
            else warn($"font {configured} not found; using the system font");
        }
        foreach (var (pattern, family) in RoundedFonts)
        {
            if (files.Count > 0) break;
            if (MatchFamily(pattern, family) is { } rounded) files.Add(rounded);
        }
        if (files.Count == 0 && Match("sans-serif") is { } system) files.Add(system);
        if (files.Count == 0 && File.Exists(DejaVuSans)) files.Add(DejaVuSans);
        if (Chinese() is { } chinese && !files.Contains(chinese)) files.Add(chinese);
        return files;
    }

    /// <summary>
    /// A font with Chinese glyphs in a single-font file: fontconfig's choice for Chinese sans-serif,
    /// else the first such file it lists (sans before serif). Font collections (.ttc) cannot be read.
    /// </summary>
    public static string? Chinese()
    {
        var listed = Query(":lang=zh", "%{file}\n", "fc-list");
        if (listed is null) return null;
        var files = listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(f => Readable(f) && File.Exists(f)).ToList();
        if (files.Count == 0) return null;
        if (Match("sans-serif:lang=zh-cn") is { } matched && files.Contains(matched)) return matched;
        return files.OrderBy(f => f.Contains("Serif", StringComparison.OrdinalIgnoreCase) ? 1 : 0).ThenBy(f => f, StringComparer.Ordinal).First();
    }

    /// <summary>Whether the text renderer can read this font file.</summary>
    public static bool Readable(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf";

    /// <summary>The file of <paramref name="family"/> when fontconfig has it; fc-match alone would answer with a stand-in.</summary>
    public static string? MatchFamily(string pattern, string family)
    {
        var found = Query(pattern, "%{family}|%{file}");
        if (found is null) return null;
        var bar = found.LastIndexOf('|');
        if (bar < 0) return null;
        var families = found[..bar].Split(',');
        var file = found[(bar + 1)..];
        return families.Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase)) && File.Exists(file) ? file : null;
    }

    /// <summary>fc-match's file for a pattern, or null when fontconfig is missing or finds nothing.</summary>
    public static string? Match(string pattern)
    {
        var file = Query(pattern, "%{file}");
        return file is not null && File.Exists(file) ? file : null;
    }

    private static string? Query(string pattern, string format, string tool = "fc-match")
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(format);
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            var file = output.Result.Trim();
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
