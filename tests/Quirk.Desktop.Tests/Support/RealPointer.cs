using System.Diagnostics;

namespace Quirk.Desktop.Tests.Support;

/// <summary>
/// Drives the display's real pointer the way a player's mouse does: xdotool finds the window,
/// xte sends device events (xdotool's moves are pointer warps, which a window misses while a
/// button is held).
/// </summary>
public sealed class RealPointer
{
    private readonly int originX;
    private readonly int originY;

    private RealPointer(int x, int y)
    {
        originX = x;
        originY = y;
    }

    public static bool ToolsPresent => OnPath("xdotool") && OnPath("xte");

    /// <summary>Waits for the process's window to show and returns a pointer placed in its coordinates.</summary>
    public static RealPointer ForWindowOf(Process process)
    {
        var id = Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", process.Id.ToString()).Split('\n')[0].Trim();
        var geometry = Tool("xdotool", "getwindowgeometry", "--shell", id)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        return new RealPointer(geometry["X"], geometry["Y"]);
    }

    public void MoveTo(int x, int y)
    {
        Xte($"mousemove {originX + x} {originY + y}");
        Thread.Sleep(50);
    }

    public void Press(int button) => Xte($"mousedown {button}");

    public void Release(int button) => Xte($"mouseup {button}");

    /// <summary>A press and its release from one run of xte, microseconds apart: a click quicker than any frame.</summary>
    public void QuickClick(int button) => Tool("xte", $"mousedown {button}", $"mouseup {button}");

    private static void Xte(string command) => Tool("xte", command);

    private static string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        return output;
    }

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
