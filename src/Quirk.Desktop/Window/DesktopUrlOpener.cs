using System.Diagnostics;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Window;

/// <summary>
/// Opens addresses with the desktop's own handler (xdg-open). The address goes as one argument,
/// never through a shell, and only when its scheme has a handler; otherwise a line says so.
/// </summary>
public static class DesktopUrlOpener
{
    private static readonly Lazy<string?> XdgOpen = new(() => OnPath("xdg-open"));
    private static readonly Lazy<string?> XdgMime = new(() => OnPath("xdg-mime"));

    /// <summary>Hands the address over on a worker; false when it is no address or this desktop has no opener.</summary>
    public static bool Open(string url)
    {
        if (SchemeOf(url) is not { } scheme || XdgOpen.Value is not { } opener) return false;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                if (!HasHandler(scheme))
                {
                    Log.Plain($"no app on this desktop opens {scheme}: addresses; not opened: {url}");
                    return;
                }
                if (Run(opener, url, out string _) != 0) Log.Warning("the desktop could not open " + url);
            }
            catch (Exception e)
            {
                // On a pool thread an exception would end the game.
                Log.Warning($"the desktop could not open {url}: {e.Message}");
            }
        });
        return true;
    }

    /// <summary>The address's scheme in lower case, or null when it does not start like an address.</summary>
    internal static string? SchemeOf(string url)
    {
        var colon = url.IndexOf(':');
        if (colon < 1 || !char.IsAsciiLetter(url[0])) return null;
        for (var i = 1; i < colon; i++)
            if (!char.IsAsciiLetterOrDigit(url[i]) && url[i] is not ('+' or '-' or '.')) return null;
        if (url.AsSpan().IndexOfAny('\n', '\r', '\0') >= 0) return null;
        return url[..colon].ToLowerInvariant();
    }

    private static bool HasHandler(string scheme)
    {
        if (scheme is "http" or "https") return true;
        return XdgMime.Value is { } mime && Run(mime, "query", out var output, "default", "x-scheme-handler/" + scheme) == 0
            && output.Trim().Length > 0;
    }

    private static int Run(string file, string first, out string output, params string[] rest)
    {
        output = "";
        try
        {
            var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(first);
            foreach (var a in rest) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p is null) return -1;
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return -1;
        }
    }

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
