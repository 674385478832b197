using Quirk.Engine.Core;

namespace Quirk.Engine.Content;

/// <summary>
/// Authored content by resource path ("Prefabs/ui/UIManager", no extension), loaded once and shared.
/// </summary>
public sealed class ContentLibrary
{
    private readonly World world;
    private readonly Dictionary<(string Path, Type Type), object?> cache = new();
    private readonly HashSet<string> building = new(StringComparer.Ordinal);
    private readonly List<(string Path, Type Type)> addedDuringLoad = new();
    private int depth;

    internal ContentLibrary(World world, string root)
    {
        this.world = world;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>A library read ahead on a worker: the pictures whose pixels rules will read are drawn too.</summary>
    internal bool ReadingAhead { get; set; }

    /// <summary>
    /// Whether the files this library reads stay parsed for other worlds of the process (tests make
    /// many). Off, a file read ahead on a worker is handed over and let go once read here: what it
    /// made is kept by this library, so the parsed text is not needed again.
    /// </summary>
    public bool KeepParsed { get; set; } = true;

    /// <summary>A picture's texture was loaded (its pixels are read when first needed).</summary>
    public event Action<Rendering.Texture2D>? TextureLoaded;

    /// <summary>Objects will show soon, in place of the ones announced before under the same name (see <see cref="Anticipate"/>).</summary>
    public event Action<IReadOnlyList<SceneObject>, string>? Anticipated;

    /// <summary>
    /// Says that <paramref name="template"/> (a template to be copied into the scene, or a hidden
    /// part of the scene) will show soon, so a host can get what it shows ready; it stands for
    /// <paramref name="slot"/> ("the next level", a screen's name) until something else is
    /// announced for the same slot.
    /// </summary>
    public void Anticipate(SceneObject? template, string slot)
    {
        if (template is not null) Anticipated?.Invoke([template], slot);
    }

    /// <summary>Says that <paramref name="objects"/> will show soon, for <paramref name="slot"/> (none: nothing is expected there any more).</summary>
    public void Anticipate(IReadOnlyList<SceneObject> objects, string slot) => Anticipated?.Invoke(objects, slot);

    /// <summary>The asset at this path as a <typeparamref name="T"/>, or null when there is none.</summary>
    /// <exception cref="ContentException">The file exists but cannot be loaded as a <typeparamref name="T"/>.</exception>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        var key = (Normalize(path), type);
        if (cache.TryGetValue(key, out var hit)) return hit;
        depth++;
        var started = world.Perf is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var value = ContentReader.Read(world, this, key.Item1, type);
            if (value is Rendering.Texture2D texture) TextureLoaded?.Invoke(texture);
            if (world.Perf is { } perf && depth == 1)
                perf.Mark(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"loaded {key.Item1} ({type.Name}, {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms)"));
            Remember(key, value);
            return value;
        }
        catch when (depth == 1)
        {
            // Whatever this load brought in may refer to the half-built asset; forget all of it.
            foreach (var k in addedDuringLoad) cache.Remove(k);
            building.Clear();
            throw;
        }
        finally
        {
            depth--;
            if (depth == 0) addedDuringLoad.Clear();
        }
    }

    /// <summary>Forgets everything loaded, so the next load reads the files again.</summary>
    public void Clear() => cache.Clear();

    public static string Normalize(string path) => path.Replace('\\', '/').Trim().Trim('/');

    /// <summary>Makes a template's root known while its tree is still being read, so the tree can refer to itself.</summary>
    internal void Provide(string path, Type type, object value) => Remember((path, type), value);

    internal bool TryGetLoaded(string path, Type type, out object? value) => cache.TryGetValue((path, type), out value);

    /// <summary>True once the asset at this path has been read as a <typeparamref name="T"/>.</summary>
    public bool IsLoaded<T>(string path) => cache.ContainsKey((Normalize(path), typeof(T)));

    internal bool IsBuilding(string path) => building.Contains(path);

    internal void BeginBuilding(string path) => building.Add(path);

    internal void EndBuilding(string path) => building.Remove(path);

    private void Remember((string, Type) key, object? value)
    {
        cache[key] = value;
        if (depth > 0) addedDuringLoad.Add(key);
    }
}
