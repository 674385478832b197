using System.Runtime.InteropServices;

namespace Quirk.Desktop.Window;

/// <summary>
/// Settings for Mesa's software renderer (llvmpipe, as under Xvfb or on a machine without a GPU
/// driver), read when the window's OpenGL context is made; a hardware driver ignores them.
/// </summary>
internal static class SoftwareRenderer
{
    /// <summary>
    /// The drawing threads it starts, unless LP_NUM_THREADS says otherwise. By default it starts one
    /// a core; a frame of the 9:16 view is too small to share among more than a few, and waking
    /// every core for each frame costs more CPU than it saves and makes the slow frames slower.
    /// </summary>
    public const int Threads = 4;

    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Sets the renderer's thread count for this process, before the window opens; a value already set is kept.</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // The runtime's own environment is not the C library's, which the renderer reads.
            _ = setenv(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
