using System.Runtime.InteropServices;

namespace Quirk.Testing;

/// <summary>Things that are not regular files, to put where the game expects one.</summary>
public static class OddFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>A named pipe at <paramref name="path"/>: opening it to read waits for a writer.</summary>
    public static void MakePipe(string path)
    {
        if (MkFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Puts <paramref name="what"/> at <paramref name="path"/>: "a pipe", "a folder", "a link to a device", "a dangling link" or "a loop of links".</summary>
    public static void Make(string what, string path)
    {
        switch (what)
        {
            case "a pipe":
                MakePipe(path);
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a dangling link":
                File.CreateSymbolicLink(path, path + ".gone/nowhere");
                break;
            case "a loop of links":
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
            default:
                throw new ArgumentException("unknown kind of file: " + what, nameof(what));
        }
    }
}
