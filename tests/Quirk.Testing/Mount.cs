using System.Diagnostics;

namespace Quirk.Testing;

/// <summary>
/// A file system mounted for a test: a small disk (tmpfs of a given size) or a read-only view of a
/// folder (a bind mount). Mounting needs root, or the capability to mount; where it is not allowed,
/// the factories return null and say why, so the test can say so instead of passing.
/// </summary>
public sealed class Mount : IDisposable
{
    private Mount(string path) => Path = path;

    /// <summary>Where the file system is mounted.</summary>
    public string Path { get; }

    /// <summary>An empty disk of <paramref name="bytes"/> bytes.</summary>
    public static Mount? SmallDisk(long bytes, out string? why)
    {
        var path = NewFolder("disk");
        return Run(out why, "mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0755", "tmpfs", path) ? new Mount(path) : Fail(path);
    }

    /// <summary><paramref name="folder"/> as it is, seen through a mount that takes no writes.</summary>
    public static Mount? ReadOnlyView(string folder, out string? why)
    {
        var path = NewFolder("view");
        if (!Run(out why, "mount", "--bind", folder, path)) return Fail(path);
        var view = new Mount(path);
        if (Run(out why, "mount", "-o", "remount,ro,bind", path)) return view;
        view.Dispose();
        return null;
    }

    private static string NewFolder(string kind)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quirk-mounts", kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private static Mount? Fail(string path)
    {
        try { Directory.Delete(path); }
        catch (IOException) { }
        return null;
    }

    private static bool Run(out string? why, string program, params string[] args)
    {
        why = null;
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            why = $"this test mounts a file system of its own, which needs root or the right to mount ({program} {string.Join(' ', args)}: {errors.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = $"this test mounts a file system of its own with {program}, which is not here: {e.Message}";
        }
        return false;
    }

    public void Dispose()
    {
        Run(out _, "umount", "-l", Path);
        Fail(Path);
    }
}
