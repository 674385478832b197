using Quirk.Engine.Core;

namespace Quirk.Engine.Content;

/// <summary>
/// Authored content by resource path ("Prefabs/ui/UIManager", no extension), loaded once and shared.
/// </summary>
public sealed class ContentLibrary
{
    private readonly World world;
    private readonly Dictionary<(string Path, Type Type), object?> cache = new();

    internal ContentLibrary(World world, string root)
    {
        this.world = world;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The asset at this path as a <typeparamref name="T"/>, or null when there is none.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        var key = (Normalize(path), type);
        if (cache.TryGetValue(key, out var hit)) return hit;
        var value = ContentReader.Read(world, this, key.Item1, type);
        cache[key] = value;
        return value;
    }

    /// <summary>Forgets everything loaded, so the next load reads the files again.</summary>
    public void Clear() => cache.Clear();

    public static string Normalize(string path) => path.Replace('\\', '/').Trim().Trim('/');
}
