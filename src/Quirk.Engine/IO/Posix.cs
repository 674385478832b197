using System.Runtime.InteropServices;

namespace Quirk.Engine.IO;

/// <summary>
/// The few calls of the C library that .NET does not offer: opening without waiting for a pipe's
/// writer, asking what kind of file a descriptor is, whole-file locks, and flushing a folder.
/// Only on Linux on x64 and arm64, whose flag values these are; elsewhere <see cref="Available"/> is false.
/// </summary>
internal static class Posix
{
    public static readonly bool Available = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private static readonly bool Arm = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

    public const int O_RDONLY = 0;
    public const int O_RDWR = 2;
    public const int O_CREAT = 0x40;
    public const int O_NOCTTY = 0x100;
    public const int O_NONBLOCK = 0x800;
    public const int O_CLOEXEC = 0x80000;
    public static int O_DIRECTORY => Arm ? 0x4000 : 0x10000;
    public static int O_NOFOLLOW => Arm ? 0x8000 : 0x20000;

    public const int EPERM = 1;
    public const int ENOENT = 2;
    public const int EINTR = 4;
    public const int EAGAIN = 11;
    public const int EACCES = 13;
    public const int ENOTDIR = 20;
    public const int EISDIR = 21;
    public const int ENOSPC = 28;
    public const int EROFS = 30;
    public const int ELOOP = 40;
    public const int EDQUOT = 122;

    public const int LOCK_SH = 1;
    public const int LOCK_EX = 2;
    public const int LOCK_NB = 4;

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_INO = 0x100;
    private const uint STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000;

    /// <summary>What <c>statx</c> says of a file: its type bits, size and identity.</summary>
    public readonly record struct Status(int Type, long Size, ulong Inode, uint DevMajor, uint DevMinor)
    {
        public bool IsRegular => Type == 0x8000;
        public bool IsDirectory => Type == 0x4000;
        public bool IsLink => Type == 0xA000;

        public string Kind => Type switch
        {
            0x8000 => "a regular file",
            0x4000 => "a folder",
            0xA000 => "a link",
            0x1000 => "a pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };

        public bool SameFile(Status other) => Inode == other.Inode && DevMajor == other.DevMajor && DevMinor == other.DevMinor;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    public static extern int Unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxNative(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    public static int Errno => Marshal.GetLastPInvokeError();

    /// <summary>A descriptor, or -1 with <see cref="Errno"/> set; tried again when a signal cut it short.</summary>
    public static int Open(string path, int flags, int mode = 0)
    {
        while (true)
        {
            var fd = OpenNative(path, flags | O_CLOEXEC, mode);
            if (fd >= 0 || Errno != EINTR) return fd;
        }
    }

    /// <summary>The status of an open descriptor; null with <see cref="Errno"/> set when it cannot be had.</summary>
    public static Status? Stat(int fd) => Statx(fd, "", AT_EMPTY_PATH);

    /// <summary>The status of a path, of the link itself unless <paramref name="followLinks"/>.</summary>
    public static Status? Stat(string path, bool followLinks) => Statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW);

    private static Status? Statx(int dirfd, string path, int flags)
    {
        // struct statx is laid out the same on every Linux architecture.
        var buf = new byte[256];
        if (StatxNative(dirfd, path, flags, STATX_TYPE | STATX_INO | STATX_SIZE, buf) != 0) return null;
        var mode = BitConverter.ToUInt16(buf, 28);
        return new Status(mode & S_IFMT, (long)BitConverter.ToUInt64(buf, 40), BitConverter.ToUInt64(buf, 32),
            BitConverter.ToUInt32(buf, 136), BitConverter.ToUInt32(buf, 140));
    }

    /// <summary>The exception .NET would give for <paramref name="errno"/> on <paramref name="path"/>.</summary>
    public static Exception Error(int errno, string path)
    {
        var text = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            ENOENT => new FileNotFoundException($"{text}: '{path}'", path),
            ENOTDIR => new DirectoryNotFoundException($"{text}: '{path}'"),
            EACCES or EPERM => new UnauthorizedAccessException($"{text}: '{path}'"),
            _ => new IOException($"{text}: '{path}'", errno),
        };
    }
}
