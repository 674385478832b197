namespace Quirk.Desktop.Hosting;

public static class ContentLocator
{
    public const string FolderName = "content";
    private const string SolutionFile = "Quirk.sln";

    /// <summary>
    /// The repository's content folder when the program runs from a checkout (so edits show
    /// without a rebuild), else the content folder copied beside the program.
    /// </summary>
    public static string? Find(string programDir)
    {
        for (var d = new DirectoryInfo(programDir); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, SolutionFile))) continue;
            var repoContent = Path.Combine(d.FullName, FolderName);
            if (Directory.Exists(repoContent)) return repoContent;
            break;
        }
        var beside = Path.Combine(programDir, FolderName);
        return Directory.Exists(beside) ? beside : null;
    }
}
