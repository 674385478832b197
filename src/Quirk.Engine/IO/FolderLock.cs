namespace Quirk.Engine.IO;

/// <summary>
/// A folder's lock: the holder has an exclusive lock on a regular lock file in it for as long as
/// it runs, and removes the file when it ends. Only a lock that another live process holds means
/// "in use": a folder that cannot be written needs no lock (nothing can be saved there), and a
/// link, a folder, a pipe or a device in the lock file's place is set aside and a lock file made anew.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public enum Outcome
    {
        /// <summary>The lock is held.</summary>
        Held,

        /// <summary>The folder cannot be written; no lock is needed.</summary>
        NotWritable,

        /// <summary>Another live process holds the lock.</summary>
        InUse,
    }

    private readonly string path;
    private int fd;

    private FolderLock(string path, int fd)
    {
        this.path = path;
        this.fd = fd;
    }

    /// <summary>
    /// Takes the lock of <paramref name="fileName"/> in <paramref name="folder"/>; <paramref name="held"/>
    /// is the lock to dispose when the outcome is <see cref="Outcome.Held"/>. <paramref name="note"/>
    /// tells what was set aside on the way, for the log.
    /// </summary>
    public static Outcome Take(string folder, string fileName, DateTime utcNow, out IDisposable? held, out string? note)
    {
        note = null;
        held = null;
        var path = Path.Combine(folder, fileName);
        if (!Posix.Available) return TakeWithStreams(path, out held);
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (Posix.Stat(path, followLinks: false) is { IsRegular: false } other)
            {
                try
                {
                    var aside = AtomicFile.MoveAside(path, utcNow);
                    note = $"lock file {path} was {other.Kind}, not a regular file; kept as {aside}";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left where it is; opening it below fails and tells why.
                }
            }
            var fd = Posix.Open(path, Posix.O_RDWR | Posix.O_CREAT | Posix.O_NOFOLLOW | Posix.O_NONBLOCK | Posix.O_NOCTTY, 0x1A4);
            if (fd < 0)
            {
                var errno = Posix.Errno;
                if (errno is Posix.EROFS or Posix.EACCES or Posix.EPERM)
                {
                    // Not writable: only a live run that took the lock before the folder became so can hold it.
                    return HeldByAnother(path) ? Outcome.InUse : Outcome.NotWritable;
                }
                return Outcome.NotWritable;
            }
            if (Posix.Stat(fd) is not { IsRegular: true } locked)
            {
                Posix.Close(fd);
                continue;
            }
            if (Posix.Flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) != 0)
            {
                var errno = Posix.Errno;
                Posix.Close(fd);
                return errno == Posix.EAGAIN ? Outcome.InUse : Outcome.NotWritable;
            }
            // A holder that just ended removed the file it held: the lock must be on the file now at the path.
            if (Posix.Stat(path, followLinks: false) is { } now && now.SameFile(locked))
            {
                held = new FolderLock(path, fd);
                return Outcome.Held;
            }
            Posix.Close(fd);
        }
        return Outcome.NotWritable;
    }

    private static bool HeldByAnother(string path)
    {
        var fd = Posix.Open(path, Posix.O_RDONLY | Posix.O_NOFOLLOW | Posix.O_NONBLOCK | Posix.O_NOCTTY);
        if (fd < 0) return false;
        try
        {
            return Posix.Stat(fd) is { IsRegular: true } && Posix.Flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) != 0 && Posix.Errno == Posix.EAGAIN;
        }
        finally
        {
            Posix.Close(fd);
        }
    }

    /// <summary>Where the C library's calls are not at hand: .NET's own sharing lock.</summary>
    private static Outcome TakeWithStreams(string path, out IDisposable? held)
    {
        held = null;
        try
        {
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return Outcome.Held;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.NotWritable;
        }
    }

    /// <summary>Removes the lock file while the lock is still held, then lets the lock go.</summary>
    public void Dispose()
    {
        if (fd < 0) return;
        Posix.Unlink(path);
        Posix.Close(fd);
        fd = -1;
    }
}
