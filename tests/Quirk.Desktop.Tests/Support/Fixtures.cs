namespace Quirk.Desktop.Tests.Support;

public static class Fixtures
{
    /// <summary>A content folder of engine-only scenes (Empty, Broken) and a Test scene with this assembly's probes.</summary>
    public static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    /// <summary>The repository root: the nearest folder above the test binaries that holds Quirk.sln.</summary>
    public static string RepoRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quirk.sln"))) return d.FullName;
        throw new InvalidOperationException("Quirk.sln not found above " + AppContext.BaseDirectory);
    }
}
