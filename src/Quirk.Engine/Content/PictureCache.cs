using Quirk.Engine.Rendering;

namespace Quirk.Engine.Content;

/// <summary>
/// Decoded pictures shared by every world of the process, keyed by file, its last change and the
/// raster scale. Entries are weak: the pixels live as long as some texture still uses them, and
/// each texture copies them before its first write.
/// </summary>
internal static class PictureCache
{
    private readonly record struct Key(string File, DateTime Changed, long Length, float Scale);

    private sealed record Entry(int Width, int Height, WeakReference<Color32[]> Pixels);

    private static readonly Dictionary<Key, Entry> Entries = new();

    public static Texture2D GetOrRead(string fullPath, float scale, Func<Texture2D> read)
    {
        var info = new FileInfo(fullPath);
        var key = new Key(info.FullName, info.LastWriteTimeUtc, info.Length, scale);
        lock (Entries)
        {
            if (Entries.TryGetValue(key, out var hit) && hit.Pixels.TryGetTarget(out var pixels))
                return Texture2D.OverShared(hit.Width, hit.Height, pixels);
        }
        var fresh = read();
        var shared = fresh.GetPixels32();
        lock (Entries)
        {
            if (Entries.Count > 256) Entries.Where(e => !e.Value.Pixels.TryGetTarget(out _)).Select(e => e.Key).ToList().ForEach(k => Entries.Remove(k));
            Entries[key] = new Entry(fresh.Width, fresh.Height, new WeakReference<Color32[]>(shared));
        }
        return Texture2D.OverShared(fresh.Width, fresh.Height, shared);
    }
}
