using System.Buffers;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Content;

/// <summary>
/// Drawn pictures, shared by every world of the process: by file and size in memory (weakly: the
/// pixels live as long as some texture or upload still holds them), and by the file's content and
/// size on disk when a folder is set, so that a later run reads them instead of drawing them. A
/// picture asked for while it is being made, in the background or on another thread, is waited
/// for, never made twice.
/// </summary>
public static class PictureStore
{
    private readonly record struct Key(string Identity, int Width, int Height);

    private static readonly object Gate = new();
    private static readonly Dictionary<Key, WeakReference<Color32[]>> Memory = new();
    private static readonly Dictionary<Key, Task<Color32[]>> Making = new();
    private static readonly TaskScheduler Background =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, 1).ConcurrentScheduler;
    private static string? folder;

    /// <summary>Where drawn pictures are kept between runs; null keeps them in memory only.</summary>
    public static string? Folder
    {
        get => folder;
        set
        {
            if (value is not null) Directory.CreateDirectory(value);
            folder = value;
        }
    }

    /// <summary>Pictures drawn (not found in memory or on disk) since the process started.</summary>
    public static int Drawn => drawn;

    /// <summary>Pictures read back from the folder since the process started.</summary>
    public static int ReadFromDisk => readFromDisk;

    private static int drawn, readFromDisk;

    /// <summary>Deletes the pictures used longest ago until the folder holds at most <paramref name="keepBytes"/>, once it holds more than twice that.</summary>
    public static void Trim(long keepBytes)
    {
        if (folder is not { } dir) return;
        try
        {
            var files = new DirectoryInfo(dir).GetFiles("*.qpx");
            var total = files.Sum(f => f.Length);
            if (total <= 2 * keepBytes) return;
            foreach (var f in files.OrderBy(f => f.LastAccessTimeUtc).ThenBy(f => f.LastWriteTimeUtc))
            {
                if (total <= keepBytes) break;
                total -= f.Length;
                f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal static Color32[] Get(PictureFile file, float scale)
    {
        var (w, h) = file.SizeAt(scale);
        var key = new Key(file.Identity, w, h);
        Task<Color32[]>? task;
        TaskCompletionSource<Color32[]>? mine = null;
        lock (Gate)
        {
            if (Memory.TryGetValue(key, out var weak) && weak.TryGetTarget(out var hit)) return hit;
            if (!Making.TryGetValue(key, out task))
            {
                mine = new TaskCompletionSource<Color32[]>(TaskCreationOptions.RunContinuationsAsynchronously);
                Making[key] = task = mine.Task;
            }
        }
        if (mine is null)
        {
            // Made elsewhere: into memory or only into the folder; either way it is found now. A
            // background attempt that failed is tried again here, and what it meets is reported.
            try
            {
                task.Wait();
            }
            catch (AggregateException)
            {
            }
            lock (Gate)
                if (Memory.TryGetValue(key, out var weak) && weak.TryGetTarget(out var made)) return made;
            return Make(file, scale, key);
        }
        try
        {
            var pixels = Make(file, scale, key);
            mine.SetResult(pixels);
            return pixels;
        }
        catch (Exception e)
        {
            lock (Gate) Making.Remove(key);
            mine.SetException(e);
            throw;
        }
    }

    /// <summary>
    /// The pixels at <paramref name="scale"/> in a buffer rented from the shared pool, for one use
    /// (an upload; the caller returns it): copied from memory or read from the folder, or drawn now
    /// when <paramref name="wait"/>. Without waiting, null when they are not ready; they are then
    /// asked for in the background.
    /// </summary>
    internal static Color32[]? Rent(PictureFile file, float scale, bool wait)
    {
        var (w, h) = file.SizeAt(scale);
        var key = new Key(file.Identity, w, h);
        Task<Color32[]>? making;
        lock (Gate)
        {
            if (Memory.TryGetValue(key, out var weak) && weak.TryGetTarget(out var hit)) return Copy(hit);
            Making.TryGetValue(key, out making);
        }
        if (CachedFile(file, key) is { } cached && File.Exists(cached) && PixelRunFile.TryReadPooled(cached, w, h) is { } read)
        {
            Interlocked.Increment(ref readFromDisk);
            return read;
        }
        if (!wait)
        {
            if (making is null) Prepare(file, scale, keep: false);
            return null;
        }
        return Copy(Get(file, scale));

        static Color32[] Copy(Color32[] pixels)
        {
            var rented = ArrayPool<Color32>.Shared.Rent(pixels.Length);
            pixels.AsSpan().CopyTo(rented);
            return rented;
        }
    }

    private static string? CachedFile(PictureFile file, Key key)
        => folder is { } dir ? Path.Combine(dir, $"{file.ContentKey}-{key.Width}x{key.Height}.qpx") : null;

    /// <summary>
    /// Makes the picture at <paramref name="scale"/> in the background unless it is in memory or on
    /// its way. Unless <paramref name="keep"/>, a picture that goes into the folder is not also kept
    /// in memory: it is read back from there for its one use.
    /// </summary>
    internal static void Prepare(PictureFile file, float scale, bool keep = true)
    {
        var (w, h) = file.SizeAt(scale);
        var key = new Key(file.Identity, w, h);
        lock (Gate)
        {
            if (Memory.TryGetValue(key, out var weak) && weak.TryGetTarget(out _)) return;
            if (Making.ContainsKey(key)) return;
            var task = Task.Factory.StartNew(() => Make(file, scale, key, keep), CancellationToken.None, TaskCreationOptions.None, Background);
            Making[key] = task;
            task.ContinueWith(t =>
            {
                lock (Gate)
                    if (Making.TryGetValue(key, out var current) && current == t) Making.Remove(key);
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>Waits for what is being made in the background (tests and benchmarks).</summary>
    public static void WaitForBackground()
    {
        Task[] tasks;
        lock (Gate) tasks = [.. Making.Values];
        try
        {
            Task.WaitAll(tasks);
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>Forgets the pictures in memory (the ones on disk stay).</summary>
    public static void ClearMemory()
    {
        lock (Gate) Memory.Clear();
    }

    private static Color32[] Make(PictureFile file, float scale, Key key, bool keep = true)
    {
        var cached = CachedFile(file, key);
        Color32[]? pixels = null;
        if (cached is not null)
        {
            if (!keep && File.Exists(cached))
            {
                lock (Gate) Making.Remove(key);
                return [];
            }
            pixels = PixelRunFile.TryRead(cached, key.Width, key.Height);
            if (pixels is not null) Interlocked.Increment(ref readFromDisk);
        }
        if (pixels is null)
        {
            pixels = file.Render(scale);
            Interlocked.Increment(ref drawn);
            if (cached is not null) PixelRunFile.TryWrite(cached, key.Width, key.Height, pixels);
        }
        lock (Gate)
        {
            if (keep || cached is null)
            {
                if (Memory.Count > 512)
                    foreach (var dead in Memory.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList()) Memory.Remove(dead);
                Memory[key] = new WeakReference<Color32[]>(pixels);
            }
            Making.Remove(key);
        }
        return pixels;
    }
}
