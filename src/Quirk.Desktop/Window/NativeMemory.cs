using System.Runtime.InteropServices;

namespace Quirk.Desktop.Window;

/// <summary>
/// Keeps the memory of native libraries (the pictures' rasteriser, the GL driver) small. The C
/// library keeps freed memory in a heap per thread for later, and after freeing a large block it
/// serves later large blocks from those heaps too: after a few dozen pictures drawn on worker
/// threads that is tens of megabytes the game no longer uses. So large blocks are mapped for
/// themselves (and unmapped when freed), two heaps serve every thread, and what they free is handed
/// back to the system every few seconds.
/// </summary>
internal static class NativeMemory
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Blocks from this size up are mapped for themselves and go back to the system when freed.</summary>
    public const int MapFromBytes = 256 * 1024;

    /// <summary>Heaps the C library keeps for all threads.</summary>
    public const int Heaps = 2;

    private const int MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Sets the C library's allocator up as described; call first thing, before threads allocate.</summary>
    public static void KeepSmall()
    {
        if (unavailable) return;
        try
        {
            _ = mallopt(MmapThreshold, MapFromBytes);
            _ = mallopt(ArenaMax, Heaps);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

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

    [DllImport("libc", SetLastError = false)]
    private static extern int mallopt(int param, int value);
}
