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
        using var p = GameChild.Start(Dll, workDir, null, args, out var stdout, out var stderr);
        var (code, output, errors) = GameChild.Wait(p, Limit, args, stdout, stderr);
        return new Result(code, output, errors);
    }
}
