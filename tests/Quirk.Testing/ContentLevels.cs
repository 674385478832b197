using System.Text.RegularExpressions;

namespace Quirk.Testing;

/// <summary>The level list of the repository's content, as the game plays it.</summary>
public static partial class ContentLevels
{
    /// <summary>The ids of the levels in the order of play.</summary>
    public static IReadOnlyList<string> Ids { get; } = Read();

    private static List<string> Read()
    {
        var list = File.ReadAllText(Path.Combine(RepoPaths.Content, "ScriptableObject", "LevelBases.yaml"));
        var paths = ListLine().Match(list).Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return paths.Select(p => LevelId().Match(File.ReadAllText(Path.Combine(RepoPaths.Content, p + ".yaml"))).Groups[1].Value).ToList();
    }

    [GeneratedRegex(@"levelBases:\s*\[([^\]]*)\]")]
    private static partial Regex ListLine();

    [GeneratedRegex(@"levelid:\s*""?(\w+)")]
    private static partial Regex LevelId();
}
