using System.Text;

namespace Quirk.Engine.IO;

/// <summary>Writes a whole file so that a crash or a power cut leaves either the old content or the new, never a half.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Asked, when a write finds the disk full, to free space that matters less than a save (the
    /// picture cache gives way); true when it freed some, and the write is then tried once more.
    /// </summary>
    public static Func<bool>? MakeRoom { get; set; }

    /// <summary>
    /// Writes a temporary file beside <paramref name="path"/>, flushes it to disk, renames it over
    /// the old file and flushes the folder, so the rename itself survives a power cut.
    /// </summary>
    /// <param name="beforeReplace">Runs between the flush and the rename; tests use it to stage a crash.</param>
    public static void WriteAllText(string path, string text, Action? beforeReplace = null)
    {
        var bytes = Utf8.GetBytes(text);
        try
        {
            Write(path, bytes, beforeReplace);
        }
        catch (IOException e) when (IsNoSpace(e) && MakeRoom?.Invoke() == true)
        {
            Write(path, bytes, beforeReplace);
        }
    }

    /// <summary>Whether the write failed because the disk (or the user's quota) is full.</summary>
    public static bool IsNoSpace(IOException e) => e.HResult is Posix.ENOSPC or Posix.EDQUOT || (e.HResult & 0xFFFF) is 112 or 39;

    private static void Write(string path, byte[] bytes, Action? beforeReplace)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(tmp, path, overwrite: true);
        }
        catch (IOException)
        {
            // A half-written temporary file on a full disk holds space the next save needs.
            TryDelete(tmp);
            throw;
        }
        if (!string.IsNullOrEmpty(dir)) FlushFolder(dir);
    }

    /// <summary>Flushes a folder's entries (a rename, a new file) to disk; where a folder cannot be flushed, nothing happens.</summary>
    public static void FlushFolder(string dir)
    {
        if (!Posix.Available) return;
        var fd = Posix.Open(dir, Posix.O_RDONLY | Posix.O_DIRECTORY);
        if (fd < 0) return;
        Posix.Fsync(fd);
        Posix.Close(fd);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves an unreadable file aside as "name.corrupt-yyyyMMddTHHmmssZ" and returns the new path.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var target = $"{path}.corrupt-{utcNow:yyyyMMdd'T'HHmmss'Z'}";
        var n = 1;
        while (File.Exists(target)) target = $"{path}.corrupt-{utcNow:yyyyMMdd'T'HHmmss'Z'}-{n++}";
        // A directory or a link in a file's place moves like a file.
        if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
