using System.Buffers;
using Quirk.Engine.IO;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Content;

/// <summary>
/// Drawn pictures, shared by every world of the process: by file and size in memory (weakly: the
/// pixels live as long as some texture or upload still holds them), and by the file's content and
/// size on disk when a folder is set, so that a later run reads them instead of drawing them.
/// Pictures asked for ahead are made in the background, one after another; one that is needed
/// before its turn came is made by the thread that needs it, and one being made is waited for,
/// never made twice.
/// </summary>
public static class PictureStore
{
    private readonly record struct Key(string Identity, int Width, int Height);

    /// <summary>A picture on its way: queued, being made, or made (then it leaves the table).</summary>
    private sealed class Job
    {
        public int Started;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>True for the one thread that gets to make it.</summary>
        public bool Claim() => Interlocked.Exchange(ref Started, 1) == 0;
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<Key, WeakReference<Color32[]>> Memory = new();
    private static readonly Dictionary<Key, Job> Making = new();

    /// <summary>Pictures being read back from the folder into pooled buffers for their one use.</summary>
    private static readonly Dictionary<Key, Task<Color32[]?>> Fetching = new();
    private static readonly TaskScheduler Background =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, 2).ConcurrentScheduler;
    private static string? folder;

    /// <summary>Where drawn pictures are kept between runs; null keeps them in memory only.</summary>
    public static string? Folder
    {
        get => folder;
        set
        {
            if (value is not null) Directory.CreateDirectory(value);
            lock (Gate)
            {
                folder = value;
                folderBytes = -1;
                gaveWay = false;
            }
            // The saves come first: when one finds the disk full, the cache gives way.
            if (value is not null) AtomicFile.MakeRoom = GiveWay;
        }
    }

    /// <summary>The most the folder holds; past it the pictures used longest ago go.</summary>
    public static long MaxBytes { get; set; } = 256L << 20;

    /// <summary>Free space on the folder's disk that the cache never takes: the game's saves need it.</summary>
    public static long ReserveBytes { get; set; } = 64L << 20;

    /// <summary>The free space on the disk of a folder; tests stand a nearly full disk in for the real one.</summary>
    public static Func<string, long> FreeSpace { get; set; } = dir => new DriveInfo(dir).AvailableFreeSpace;

    // What the folder holds, as last counted and added to since; -1 until counted.
    private static long folderBytes = -1;
    private static int trimming;

    // A save found the disk full: nothing more is written into the folder in this run.
    private static bool gaveWay;

    /// <summary>Pictures drawn (not found in memory or on disk) since the process started.</summary>
    public static int Drawn => drawn;

    /// <summary>Pictures read back from the folder since the process started.</summary>
    public static int ReadFromDisk => readFromDisk;

    private static int drawn, readFromDisk;

    /// <summary>Deletes the pictures used longest ago until the folder holds at most <see cref="MaxBytes"/>.</summary>
    public static void Trim() => Trim(MaxBytes);

    /// <summary>Deletes the pictures used longest ago until the folder holds at most <paramref name="keepBytes"/>; returns whether it deleted any.</summary>
    public static bool Trim(long keepBytes)
    {
        if (folder is not { } dir) return false;
        var deleted = false;
        try
        {
            var files = new DirectoryInfo(dir).GetFiles("*.qpx");
            var total = files.Sum(f => f.Length);
            foreach (var f in files.OrderBy(f => f.LastAccessTimeUtc).ThenBy(f => f.LastWriteTimeUtc))
            {
                if (total <= keepBytes) break;
                var length = f.Length;
                try
                {
                    f.Delete();
                    total -= length;
                    deleted = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            lock (Gate) folderBytes = total;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return deleted;
    }

    /// <summary>
    /// A save found the disk full: the folder is emptied and takes nothing more in this run, so the
    /// save can be tried again. True when it freed something.
    /// </summary>
    public static bool GiveWay()
    {
        lock (Gate) gaveWay = true;
        return Trim(0);
    }

    /// <summary>Whether a picture of <paramref name="bytes"/> may go into the folder now, leaving the disk's reserve and the folder's limit.</summary>
    private static bool Room(string dir, long bytes)
    {
        lock (Gate)
            if (gaveWay) return false;
        try
        {
            if (FreeSpace(dir) - bytes < ReserveBytes) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
        return true;
    }

    /// <summary>Counts a picture written into the folder, and trims the folder in the background once it passes its limit.</summary>
    private static void Wrote(long bytes)
    {
        lock (Gate)
        {
            if (folderBytes < 0) return;
            folderBytes += bytes;
            if (folderBytes <= MaxBytes) return;
        }
        StartTrim();
    }

    /// <summary>
    /// Draws a small picture on a worker, once a process, so that the first picture a level needs
    /// does not wait for the drawing code to load (over a tenth of a second when cold).
    /// </summary>
    public static void WarmUpDrawing()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) == 1) return;
        Task.Run(() =>
        {
            try
            {
                PictureFile.WarmUpDrawing();
            }
            catch (Exception)
            {
                // Only a head start: the pictures themselves report what goes wrong.
            }
        });
    }

    private static int warmedUp;

    /// <summary>Counts what the folder holds and trims it to its limit, on a worker (one at a time).</summary>
    public static void StartTrim()
    {
        if (Interlocked.Exchange(ref trimming, 1) == 1) return;
        Task.Run(() =>
        {
            try
            {
                Trim();
            }
            finally
            {
                Volatile.Write(ref trimming, 0);
            }
        });
    }

    internal static Color32[] Get(PictureFile file, float scale)
    {
        var (w, h) = file.SizeAt(scale);
        var key = new Key(file.Identity, w, h);
        Job? job;
        lock (Gate)
        {
            if (Memory.TryGetValue(key, out var weak) && weak.TryGetTarget(out var hit)) return hit;
            if (!Making.TryGetValue(key, out job)) Making[key] = job = new Job();
        }
        if (!job.Claim())
        {
            // Being made elsewhere, into memory or only into the folder: it is found once done. A
            // failed attempt is tried again here, so what it met is reported.
            job.Done.Task.Wait();
            lock (Gate)
                if (Memory.TryGetValue(key, out var weak) && weak.TryGetTarget(out var made)) return made;
            return Make(file, scale, key, keep: true, job: null);
        }
        return Make(file, scale, key, keep: true, job);
    }

    /// <summary>The pixels at <paramref name="scale"/> when some texture or upload still holds them in memory, else null; shared, never to be written into.</summary>
    internal static Color32[]? Peek(PictureFile file, float scale)
    {
        var (w, h) = file.SizeAt(scale);
        lock (Gate) return Memory.TryGetValue(new Key(file.Identity, w, h), out var weak) && weak.TryGetTarget(out var hit) ? hit : null;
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
        bool making;
        Task<Color32[]?>? fetch;
        lock (Gate)
        {
            if (Fetching.TryGetValue(key, out fetch) && (wait || fetch.IsCompleted)) Fetching.Remove(key);
            else if (fetch is not null) return null;
            if (fetch is null && Memory.TryGetValue(key, out var weak) && weak.TryGetTarget(out var hit)) return Copy(hit);
            making = Making.ContainsKey(key);
        }
        if (fetch?.GetAwaiter().GetResult() is { } fetched) return fetched;
        var cached = CachedFile(file, key);
        if (cached is not null && File.Exists(cached))
        {
            if (!wait)
            {
                // Read and unpacked on a worker; a later call takes it.
                lock (Gate) Fetching[key] = Task.Factory.StartNew(() => ReadPooled(cached, w, h), CancellationToken.None, TaskCreationOptions.None, Background);
                return null;
            }
            if (ReadPooled(cached, w, h) is { } read) return read;
        }
        if (!wait)
        {
            if (!making) Prepare(file, scale, keep: false);
            return null;
        }
        return Copy(Get(file, scale));

        static Color32[] Copy(Color32[] pixels)
        {
            var rented = PixelBuffers.Rent(pixels.Length);
            pixels.AsSpan().CopyTo(rented);
            return rented;
        }
    }

    private static Color32[]? ReadPooled(string cached, int w, int h)
    {
        var read = PixelRunFile.TryReadPooled(cached, w, h);
        if (read is not null) Interlocked.Increment(ref readFromDisk);
        return read;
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
        Job job;
        lock (Gate)
        {
            if (Memory.TryGetValue(key, out var weak) && weak.TryGetTarget(out _)) return;
            if (Making.ContainsKey(key)) return;
            Making[key] = job = new Job();
        }
        Task.Factory.StartNew(() =>
        {
            if (!job.Claim()) return;
            try
            {
                Make(file, scale, key, keep, job);
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                // Reported by the read that needs it.
            }
        }, CancellationToken.None, TaskCreationOptions.None, Background);
    }

    /// <summary>Waits for what is being made in the background (tests and benchmarks).</summary>
    public static void WaitForBackground()
    {
        Task[] tasks;
        lock (Gate) tasks = [.. Making.Values.Select(j => j.Done.Task)];
        Task.WaitAll(tasks);
    }

    /// <summary>Forgets the pictures in memory (the ones on disk stay).</summary>
    public static void ClearMemory()
    {
        lock (Gate) Memory.Clear();
    }

    /// <summary>Reads the picture from the folder or draws it; then the job (when there is one) is done, whatever happened.</summary>
    private static Color32[] Make(PictureFile file, float scale, Key key, bool keep, Job? job)
    {
        try
        {
            var cached = CachedFile(file, key);
            Color32[]? pixels = null;
            if (cached is not null)
            {
                // Wanted only in the folder, and there already.
                if (!keep && File.Exists(cached)) return [];
                pixels = PixelRunFile.TryRead(cached, key.Width, key.Height);
                if (pixels is not null) Interlocked.Increment(ref readFromDisk);
            }
            if (pixels is null)
            {
                pixels = file.Render(scale);
                Interlocked.Increment(ref drawn);
                if (cached is not null && Path.GetDirectoryName(cached) is { } dir && Room(dir, PixelRunFile.MaxBytes(key.Width, key.Height))
                    && PixelRunFile.TryWrite(cached, key.Width, key.Height, pixels) is var written and > 0)
                    Wrote(written);
            }
            if (keep || cached is null)
            {
                lock (Gate)
                {
                    if (Memory.Count > 512)
                        foreach (var dead in Memory.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList()) Memory.Remove(dead);
                    Memory[key] = new WeakReference<Color32[]>(pixels);
                }
            }
            return pixels;
        }
        finally
        {
            if (job is not null)
            {
                lock (Gate)
                    if (Making.TryGetValue(key, out var current) && current == job) Making.Remove(key);
                job.Done.TrySetResult();
            }
        }
    }
}
