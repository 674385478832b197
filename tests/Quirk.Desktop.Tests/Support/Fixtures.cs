namespace Quirk.Desktop.Tests.Support;

public static class Fixtures
{
    /// <summary>A content folder of engine-only scenes (Empty, Broken) and a Test scene with this assembly's probes.</summary>
    public static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static string RepoRoot => RepoPaths.Root;

    /// <summary>The sandbox played by hand: a tap, a drag onto the ring, a two-finger turn, a panel drag.</summary>
    public static string SandboxScript => Path.Combine(RepoPaths.Root, "tests", "Quirk.Game.Tests", "Scenes", "Sandbox.input");

    /// <summary>What the sandbox logs for that script, in order (the snap onto the ring reports twice).</summary>
    public static readonly string[] SandboxReports =
    [
        "[plain] Sandbox: click Button",
        "[plain] Sandbox: start drag Ball",
        "[plain] Sandbox: end drag Ball on Slot",
        "[plain] Sandbox: end drag Ball on Slot",
        "[plain] Sandbox: rotate Dial right at 100",
        "[plain] Sandbox: panel begin drag",
        "[plain] Sandbox: panel end drag",
    ];
}
