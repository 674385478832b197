using System.Diagnostics;

namespace Quirk.Desktop.Window;

/// <summary>Finds the font files for text: the setting, else fontconfig's sans-serif, else DejaVu Sans.</summary>
public static class FontLocator
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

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
        if (files.Count == 0 && Match("sans-serif") is { } system) files.Add(system);
        if (files.Count == 0 && File.Exists(DejaVuSans)) files.Add(DejaVuSans);
        if (Match("sans-serif:lang=zh-cn") is { } chinese && !files.Contains(chinese)) files.Add(chinese);
        return files;
    }

    /// <summary>fc-match's file for a pattern, or null when fontconfig is missing or finds nothing.</summary>
    public static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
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
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
