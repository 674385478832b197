using System.Diagnostics;

namespace Quirk.Server.Tests.Support;

/// <summary>The desktop game (its build in src/Quirk.Desktop) run as a child process, headless.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>The game's build of the same configuration as these tests.</summary>
    public static string Dll
    {
        get
        {
            var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
            return Path.Combine(RepoPaths.Root, "src", "Quirk.Desktop", "bin", configuration, "net10.0", "Quirk.Desktop.dll");
        }
    }

    public static Result Run(string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child sees no QUIRK_ settings of this machine, and no real data folder.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("QUIRK_", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "xdg");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Quirk.Desktop {string.Join(' ', args)} did not end");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
