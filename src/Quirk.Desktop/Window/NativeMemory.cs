using System.Runtime.InteropServices;

namespace Quirk.Desktop.Window;

/// <summary>
/// Hands memory that native libraries have freed (the pictures' rasteriser, the GL driver) back to
/// the system. The C library keeps freed memory of every thread's heap for later, which after a
/// few dozen pictures drawn on worker threads is tens of megabytes the game no longer uses.
/// </summary>
internal static class NativeMemory
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns freed native memory to the system, on a worker; does nothing where the C library cannot.</summary>
    public static void TrimSoon()
    {
        if (unavailable) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                _ = malloc_trim(0);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                unavailable = true;
            }
        }, null);
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int malloc_trim(nuint pad);
}
