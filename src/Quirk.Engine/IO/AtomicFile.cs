using System.Text;

namespace Quirk.Engine.IO;

/// <summary>Writes a whole file so that a crash leaves either the old content or the new, never a half.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Writes a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it over the old file.</summary>
    /// <param name="beforeReplace">Runs between the flush and the rename; tests use it to stage a crash.</param>
    public static void WriteAllText(string path, string text, Action? beforeReplace = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Utf8.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke();
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves an unreadable file aside as "name.corrupt-yyyyMMddTHHmmssZ" and returns the new path.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var target = $"{path}.corrupt-{utcNow:yyyyMMdd'T'HHmmss'Z'}";
        var n = 1;
        while (File.Exists(target)) target = $"{path}.corrupt-{utcNow:yyyyMMdd'T'HHmmss'Z'}-{n++}";
        File.Move(path, target);
        return target;
    }
}
