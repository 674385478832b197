using System.Text.RegularExpressions;

namespace Quirk.Testing;

/// <summary>The level list of the repository's content, as the game plays it.</summary>
public static partial class ContentLevels
{
    /// <summary>The resource paths of the level templates in the order of play (Levels/Level1 ...).</summary>
    public static IReadOnlyList<string> Paths { get; } = ReadPaths();

    /// <summary>The ids of the levels in the order of play.</summary>
    public static IReadOnlyList<string> Ids { get; } = Paths.Select(p => LevelId().Match(File.ReadAllText(Path.Combine(RepoPaths.Content, p + ".yaml"))).Groups[1].Value).ToList();

    private static List<string> ReadPaths()
    {
        var list = File.ReadAllText(Path.Combine(RepoPaths.Content, "ScriptableObject", "LevelBases.yaml"));
        return ListLine().Match(list).Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    [GeneratedRegex(@"levelBases:\s*\[([^\]]*)\]")]
    private static partial Regex ListLine();

    [GeneratedRegex(@"levelid:\s*""?(\w+)")]
    private static partial Regex LevelId();
}
