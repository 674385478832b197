using System.Security.Cryptography;
using System.Text;
using YamlDotNet.RepresentationModel;

namespace Quirk.Server.Dashboard;

/// <summary>One level of the list: its id and its chapter ids, in the order they are played.</summary>
public sealed record LevelInfo(string Id, IReadOnlyList<string> Chapters);

/// <summary>
/// The game's levels in the order of play, read from the content folder (the level list
/// ScriptableObject/LevelBases.yaml and each level's file under Levels/). The server pairs a
/// chapter's start with its level through it and orders the dashboard's tables by it.
/// </summary>
public sealed class LevelList
{
    public const string ListFile = "ScriptableObject/LevelBases.yaml";

    private readonly Dictionary<string, int> levelIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Level, int Chapter)> chapterIndex = new(StringComparer.Ordinal);

    public LevelList(IReadOnlyList<LevelInfo> levels)
    {
        Levels = levels;
        for (var i = 0; i < levels.Count; i++)
        {
            levelIndex.TryAdd(levels[i].Id, i);
            for (var c = 0; c < levels[i].Chapters.Count; c++) chapterIndex.TryAdd(levels[i].Chapters[c], (i, c));
        }
        var text = string.Join("\n", levels.Select(l => l.Id + ":" + string.Join(",", l.Chapters)));
        Fingerprint = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16].ToLowerInvariant();
    }

    public static readonly LevelList Empty = new([]);

    public IReadOnlyList<LevelInfo> Levels { get; }

    /// <summary>Changes whenever a level or a chapter is added, removed or moved.</summary>
    public string Fingerprint { get; }

    public int Count => Levels.Count;

    /// <summary>The level's place in the list, or -1.</summary>
    public int IndexOf(string level) => levelIndex.GetValueOrDefault(level, -1);

    /// <summary>
    /// The level a chapter belongs to: the one that lists it, else the level whose id the chapter id
    /// starts with ("Level4_Strips"), else the chapter id up to its first '_'.
    /// </summary>
    public string LevelOf(string chapter)
    {
        if (chapterIndex.TryGetValue(chapter, out var at)) return Levels[at.Level].Id;
        var cut = chapter.IndexOf('_');
        return cut > 0 ? chapter[..cut] : chapter;
    }

    /// <summary>The chapter played after this one in its level, or null for the last one (or one the list does not know).</summary>
    public string? ChapterAfter(string chapter)
        => chapterIndex.TryGetValue(chapter, out var at) && at.Chapter + 1 < Levels[at.Level].Chapters.Count
            ? Levels[at.Level].Chapters[at.Chapter + 1]
            : null;

    public string? FirstChapter(string level) => IndexOf(level) is >= 0 and var i && Levels[i].Chapters.Count > 0 ? Levels[i].Chapters[0] : null;

    public bool IsLastChapter(string chapter)
        => chapterIndex.TryGetValue(chapter, out var at) && at.Chapter == Levels[at.Level].Chapters.Count - 1;

    /// <summary>The level <paramref name="steps"/> places after this one, from the first again after the last; null when the list does not know it.</summary>
    public string? LevelAfter(string level, long steps = 1)
        => IndexOf(level) is >= 0 and var i && steps >= 0 ? Levels[(int)((i + steps) % Count)].Id : null;

    /// <summary>
    /// The level of the game's n-th game from a fresh start ("level7" is the seventh): the game
    /// plays the list in order and starts over after the last.
    /// </summary>
    public string? LevelOfGame(long n) => Count > 0 && n >= 1 ? Levels[(int)((n - 1) % Count)].Id : null;

    /// <summary>Reads the list from a content folder; a file that is missing or not a level is named in the exception.</summary>
    public static LevelList Read(string contentDir)
    {
        var listFile = Path.Combine(contentDir, ListFile);
        var root = Load(listFile);
        if (Child(root, "levelBases") is not YamlSequenceNode paths)
            throw new InvalidDataException($"{listFile}: no levelBases list");
        var levels = new List<LevelInfo>();
        foreach (var p in paths.OfType<YamlScalarNode>())
        {
            var file = Path.Combine(contentDir, (p.Value ?? "") + ".yaml");
            levels.Add(ReadLevel(file));
        }
        return new LevelList(levels);
    }

    /// <summary>The content folder to read: the setting, else content/ of the repository the program or the working folder is in, else content/ beside the program.</summary>
    public static string? FindContent(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting)) return Path.GetFullPath(setting);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (!File.Exists(Path.Combine(d.FullName, "Quirk.sln"))) continue;
                var repo = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(repo, ListFile))) return repo;
                break;
            }
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        return File.Exists(Path.Combine(beside, ListFile)) ? beside : null;
    }

    private static LevelInfo ReadLevel(string file)
    {
        var root = Load(file);
        var chapterIds = new Dictionary<string, string>(StringComparer.Ordinal);
        YamlMappingNode? data = null;
        void Walk(YamlMappingNode node)
        {
            var name = Scalar(node, "name");
            foreach (var comp in Components(node))
            {
                switch (Scalar(comp, "class"))
                {
                    case "LevelData":
                        data ??= comp;
                        break;
                    case "ChapterBase" when name is not null && Scalar(comp, "chapter_id") is { Length: > 0 } id:
                        chapterIds.TryAdd(name, id);
                        break;
                }
            }
            if (Child(node, "children") is YamlSequenceNode kids)
                foreach (var k in kids.OfType<YamlMappingNode>()) Walk(k);
        }
        Walk(root);
        if (data is null) throw new InvalidDataException($"{file}: no LevelData component");
        var levelId = Scalar(data, "levelid") is { Length: > 0 } lid ? lid : throw new InvalidDataException($"{file}: LevelData has no levelid");
        var chapters = Child(data, "chapters") is YamlSequenceNode list
            ? list.OfType<YamlScalarNode>().Select(c => c.Value ?? "").Where(c => c.Length > 0)
                .Select(c => chapterIds.GetValueOrDefault(c) ?? levelId + "_" + c).ToList()
            : [];
        return new LevelInfo(levelId, chapters);
    }

    private static YamlNode? Child(YamlMappingNode node, string key) => node.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static IEnumerable<YamlMappingNode> Components(YamlMappingNode node)
        => Child(node, "components") is YamlSequenceNode s ? s.OfType<YamlMappingNode>() : [];

    private static string? Scalar(YamlMappingNode node, string key)
        => Child(node, key) is YamlScalarNode s ? s.Value : null;

    private static YamlMappingNode Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"{file} not found", file);
        using var reader = new StreamReader(file);
        var stream = new YamlStream();
        try
        {
            stream.Load(reader);
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
        return stream.Documents.Count > 0 && stream.Documents[0].RootNode is YamlMappingNode m ? m : throw new InvalidDataException($"{file} is not a mapping");
    }
}
