using System.Diagnostics;

namespace Quirk.Testing;

/// <summary>The desktop game run as a child process, away from this machine's QUIRK_ settings and real data folder.</summary>
public static class GameChild
{
    /// <summary>Starts <paramref name="dll"/> with <paramref name="args"/> in <paramref name="workDir"/>; <paramref name="env"/> is set last.</summary>
    /// <param name="onLine">Given each line of standard output as it comes (on a worker thread).</param>
    public static Process Start(string dll, string workDir, IReadOnlyDictionary<string, string>? env, IEnumerable<string> args,
        out Task<string> stdout, out Task<string> stderr, Action<string>? onLine = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("QUIRK_", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "xdg");
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;

        var p = Process.Start(psi)!;
        stdout = onLine is null ? p.StandardOutput.ReadToEndAsync() : ReadLines(p.StandardOutput, onLine);
        stderr = p.StandardError.ReadToEndAsync();
        return p;
    }

    private static Task<string> ReadLines(StreamReader reader, Action<string> onLine) => Task.Run(async () =>
    {
        var all = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            all.Append(line).Append('\n');
            onLine(line);
        }
        return all.ToString();
    });

    /// <summary>Waits for the child's end; one that outlives <paramref name="limit"/> is killed and reported.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Wait(Process p, TimeSpan limit, IEnumerable<string> args, Task<string> stdout, Task<string> stderr)
    {
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Quirk.Desktop {string.Join(' ', args)} did not end");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
