using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quirk.Engine.IO;

/// <summary>
/// Reads of files that must be regular files of a bounded size. A pipe, a device, a socket or a
/// folder in a file's place (also behind a link) is refused at once instead of blocking or reading
/// forever, and a file longer than the reader takes is refused before any of it is read, both
/// with an <see cref="UnsuitableFileException"/>. Missing files and other failures throw what .NET throws.
/// </summary>
public static class RegularFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var handle = Open(path, maxBytes, out var length);
        // The file may grow while it is read: at most one byte past the limit is read, which tells.
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(buffer.Length * 2L, 4096)));
            }
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(path, maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The whole file as text (UTF-8 unless told; a UTF-8 byte order mark is skipped), at most <paramref name="maxBytes"/> long.</summary>
    public static string ReadAllText(string path, long maxBytes, Encoding? encoding = null)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return (encoding ?? Utf8).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>A stream over the file, which was at most <paramref name="maxBytes"/> long when opened; the caller bounds what it reads.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        var handle = Open(path, maxBytes, out _);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Whether something other than a regular file (or a link to one) stands at <paramref name="path"/>; false when nothing does.</summary>
    public static bool IsSomethingElse(string path)
    {
        if (!Posix.Available) return Directory.Exists(path);
        var status = Posix.Stat(path, followLinks: true);
        if (status is { } s) return !s.IsRegular;
        // A dangling link or a loop of links.
        return Posix.Stat(path, followLinks: false) is not null;
    }

    /// <summary>"4 MB", "64 KB", "100 bytes".</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1 << 20 when bytes % (1 << 20) == 0 => (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MB",
        >= 1 << 10 when bytes % (1 << 10) == 0 => (bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
    };

    private static UnsuitableFileException TooLarge(string path, long maxBytes) => new(path, "is larger than " + Size(maxBytes));

    private static SafeFileHandle Open(string path, long maxBytes, out long length)
    {
        if (!Posix.Available)
        {
            if (Directory.Exists(path)) throw new UnsuitableFileException(path, "is a folder, not a regular file");
            var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            length = RandomAccess.GetLength(h);
            if (length > maxBytes)
            {
                h.Dispose();
                throw TooLarge(path, maxBytes);
            }
            return h;
        }
        // Without waiting: opening a pipe for reading would wait for a writer, for good.
        var fd = Posix.Open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_NOCTTY);
        if (fd < 0)
        {
            var errno = Posix.Errno;
            if (errno == Posix.EISDIR) throw new UnsuitableFileException(path, "is a folder, not a regular file");
            throw Posix.Error(errno, path);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var status = Posix.Stat(fd) ?? throw Posix.Error(Posix.Errno, path);
            if (!status.IsRegular) throw new UnsuitableFileException(path, "is " + status.Kind + ", not a regular file");
            if (status.Size > maxBytes) throw TooLarge(path, maxBytes);
            // As .NET's own reads do: a file that a writer holds for itself is not read.
            if (Posix.Flock(fd, Posix.LOCK_SH | Posix.LOCK_NB) != 0 && Posix.Errno == Posix.EAGAIN)
                throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.");
            length = status.Size;
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
