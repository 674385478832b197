namespace Quirk.Desktop.Tests.Support;

public static class Fixtures
{
    /// <summary>A content folder of engine-only scenes (Empty, Broken) and a Test scene with this assembly's probes.</summary>
    public static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static string RepoRoot => RepoPaths.Root;
}
