using System.Diagnostics;

namespace Quirk.Desktop.Tests.Support;

/// <summary>Runs the built Quirk.Desktop.dll (copied beside the tests by the build) as a child process, with the online services off unless the environment given turns them on.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Quirk.Desktop.dll");

    /// <summary>Only a safety net against a hung child; runs take well under a second of game work.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static Result Run(string workDir, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var p = Start(workDir, env, args, out var stdout, out var stderr);
        return Wait(p, args, stdout, stderr);
    }

    /// <summary>Starts the program and returns at once; <see cref="Wait"/> collects its end.</summary>
    public static Process Start(string workDir, IReadOnlyDictionary<string, string>? env, string[] args, out Task<string> stdout, out Task<string> stderr)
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
        // Nothing leaves a test run unless the test asks for the online services.
        psi.Environment["QUIRK_SERVICES__ENABLED"] = "false";
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;

        var p = Process.Start(psi)!;
        stdout = p.StandardOutput.ReadToEndAsync();
        stderr = p.StandardError.ReadToEndAsync();
        return p;
    }

    public static Result Wait(Process p, string[] args, Task<string> stdout, Task<string> stderr)
    {
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Quirk.Desktop {string.Join(' ', args)} did not end");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static Result Run(string workDir, params string[] args) => Run(workDir, null, args);
}
