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
    public static Process Start(string workDir, IReadOnlyDictionary<string, string>? env, string[] args, out Task<string> stdout, out Task<string> stderr,
        Action<string>? onLine = null)
    {
        // Nothing leaves a test run unless the test asks for the online services.
        var vars = new Dictionary<string, string> { ["QUIRK_SERVICES__ENABLED"] = "false" };
        if (env is not null)
            foreach (var (k, v) in env) vars[k] = v;
        return GameChild.Start(Dll, workDir, vars, args, out stdout, out stderr, onLine);
    }

    public static Result Wait(Process p, string[] args, Task<string> stdout, Task<string> stderr)
    {
        var (code, output, errors) = GameChild.Wait(p, Limit, args, stdout, stderr);
        return new Result(code, output, errors);
    }

    public static Result Run(string workDir, params string[] args) => Run(workDir, null, args);
}
