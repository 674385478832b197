using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>
/// Loads every file under a world's content folder the way the game would: templates, scenes,
/// data assets (by their class: entry), pictures and texts. Each problem is one message.
/// </summary>
public static class ContentCheck
{
    private static readonly Dictionary<string, Type> KnownDataAssets = new(StringComparer.Ordinal)
    {
        [SceneSystem.BuildListPath] = typeof(BuildList),
        [Layers.SettingsPath] = typeof(LayerSettings),
    };

    private static readonly HashSet<string> TextExtensions = new(StringComparer.OrdinalIgnoreCase) { ".txt", ".json" };

    /// <summary>The problems found, each naming its file; empty when everything loads.</summary>
    public static List<string> Run(World world) => LoadAll(world, drawPictures: true);

    /// <summary>
    /// Loads the content of a folder in a world of its own on a worker thread, the way the game will
    /// (scenes first, levels last): the files are then parsed and the code that reads them compiled
    /// before the game asks for them. Only the pictures that rules read are drawn (in the background,
    /// kept in memory and on disk). Problems are left for the game's own loads to report.
    /// </summary>
    /// <param name="first">What to read before everything else, in the same world (the game's own lists).</param>
    public static Task WarmUp(string contentRoot, Action<World>? first = null)
    {
        Task.Run(() => ParseAhead(contentRoot));
        return Task.Run(() => ReadAhead(contentRoot, first));
    }

    private static void ReadAhead(string contentRoot, Action<World>? first)
    {
        using var world = new World(new WorldOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "quirk-warm-up"),
            ContentRoot = contentRoot,
            Detached = true,
        });
        world.MakeCurrentForThread();
        world.Resources.ReadingAhead = true;
        try
        {
            first?.Invoke(world);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
        }
        LoadAll(world, drawPictures: false);
    }

    /// <summary>
    /// Parses every YAML file of the folder on a few workers (this one among them), in the order the game asks for them,
    /// into the process's cache of parsed files: the game's first frames read them from there.
    /// </summary>
    private static void ParseAhead(string contentRoot)
    {
        List<string> files;
        try
        {
            if (!Directory.Exists(contentRoot)) return;
            files = Directory.EnumerateFiles(contentRoot, "*.yaml", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'))
                .OrderBy(YamlText.Rank)
                .ThenBy(f => f, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var next = -1;
        void Parse()
        {
            for (var i = Interlocked.Increment(ref next); i < files.Count; i = Interlocked.Increment(ref next))
            {
                try
                {
                    YamlText.Load(files[i], Path.Combine(contentRoot, files[i]));
                }
                catch (Exception)
                {
                    // The game's own read of the file reports what is wrong with it.
                }
            }
        }
        for (var w = 1; w < ParseWorkers; w++) Task.Run(Parse);
        Parse();
    }

    private static int ParseWorkers => Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    private static List<string> LoadAll(World world, bool drawPictures)
    {
        var library = world.Resources;
        var problems = new List<string>();
        if (!Directory.Exists(library.Root)) return [$"content folder {library.Root} not found"];

        var files = Directory.EnumerateFiles(library.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(library.Root, f).Replace('\\', '/'))
            .Where(f => drawPictures || f.EndsWith(".yaml", StringComparison.Ordinal))
            .OrderBy(f => drawPictures ? 0 : YamlText.Rank(f))
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        foreach (var file in files)
        {
            try
            {
                CheckFile(world, library, file, drawPictures);
            }
            catch (ContentException e)
            {
                problems.Add(e.Message);
            }
            catch (Exception e)
            {
                problems.Add($"{file}: {e.GetType().Name}: {e.Message}");
            }
        }

        try
        {
            foreach (var scene in world.Scenes.BuildScenes)
                if (library.Load<SceneAsset>("Scenes/" + scene) is null)
                    problems.Add($"{SceneSystem.BuildListPath}.yaml field scenes: scene {scene} not found");
        }
        catch (ContentException)
        {
            // Already reported with the build list's own file.
        }
        return problems.Distinct().ToList();
    }

    private static void CheckFile(World world, ContentLibrary library, string file, bool drawPictures)
    {
        var ext = Path.GetExtension(file);
        if (file.EndsWith(PictureReader.SidecarSuffix, StringComparison.Ordinal))
        {
            var picture = file[..^PictureReader.SidecarSuffix.Length];
            if (PictureReader.FindFile(library, picture) is null)
                throw new ContentException(file, "", null, $"no picture {picture} beside it");
            return;
        }
        var path = file[..^ext.Length];
        if (PictureReader.Extensions.Contains(ext, StringComparer.OrdinalIgnoreCase))
        {
            // Loading reads only the size; drawing it shows whether the rest of the file is readable.
            var sprite = library.Load<Sprite>(path);
            if (drawPictures) _ = sprite?.Texture.Pixels.Length;
            return;
        }
        if (TextExtensions.Contains(ext))
        {
            library.Load<TextAsset>(path);
            return;
        }
        if (!ext.Equals(".yaml", StringComparison.Ordinal)) return;

        var node = YamlText.Load(file, Path.Combine(library.Root, file));
        if (node is not YamlMappingNode map) throw new ContentException(file, "", null, "content YAML is a mapping");
        var keys = map.Children.Keys.OfType<YamlScalarNode>().Select(k => k.Value ?? "").ToList();

        if (KnownDataAssets.TryGetValue(path, out var known))
        {
            library.Load(path, known);
        }
        else if (YamlText.Get(map, "class") is YamlScalarNode { Value: { } className })
        {
            var type = ComponentRegistry.Find(className)
                       ?? throw new ContentException(file, "", "class", $"unknown class {className}");
            library.Load(path, type);
        }
        else if (keys.Contains("objects") || keys.Contains("scene"))
        {
            library.Load<SceneAsset>(path);
        }
        else if (keys.Count == 0 || keys.Any(TreeReader.ObjectKeys.Contains))
        {
            library.Load<SceneObject>(path);
        }
        else
        {
            throw new ContentException(file, "", null, "a data asset needs a class: entry to be checked");
        }
    }
}
