using System.Runtime.InteropServices;

namespace Quirk.Desktop.Window;

/// <summary>The few SDL calls MonoGame does not expose: whether the window is minimised, whether it was uncovered, and the display's density.</summary>
internal static class Sdl
{
    private const string Library = "SDL2";
    private const uint WindowMinimized = 0x40;
    private static bool missing;

    static Sdl()
    {
        // MonoGame has already loaded SDL by its file name; find that same library.
        NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, (name, assembly, path) =>
        {
            if (name != Library) return IntPtr.Zero;
            foreach (var candidate in new[] { "libSDL2-2.0.so.0", Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"), "SDL2.dll", "libSDL2-2.0.0.dylib" })
                if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
            return IntPtr.Zero;
        });
    }

    private const uint WindowEventType = 0x200;
    private const byte Shown = 1, Exposed = 3, Restored = 9;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    // Kept alive for as long as SDL may call it.
    private static EventFilter? watch;
    private static volatile bool uncovered;

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(EventFilter filter, IntPtr userData);

    /// <summary>From now on notes when a window is shown, restored or uncovered: what it showed may be gone and must be drawn again.</summary>
    public static void WatchExposure()
    {
        if (missing || watch is not null) return;
        watch = static (_, e) =>
        {
            // SDL_WindowEvent: type (4 bytes), timestamp, window id, then the event's kind.
            if ((uint)Marshal.ReadInt32(e) == WindowEventType && Marshal.ReadByte(e, 12) is Shown or Exposed or Restored) uncovered = true;
            return 1;
        };
        try
        {
            AddEventWatch(watch, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
        }
    }

    /// <summary>True once after a window was shown, restored or uncovered.</summary>
    public static bool TakeUncovered()
    {
        if (!uncovered) return false;
        uncovered = false;
        return true;
    }

    [DllImport(Library, EntryPoint = "SDL_GetWindowFlags")]
    private static extern uint GetWindowFlags(IntPtr window);

    [DllImport(Library, EntryPoint = "SDL_GetDisplayDPI")]
    private static extern int GetDisplayDpi(int display, out float diagonal, out float horizontal, out float vertical);

    /// <summary>Null when SDL cannot be asked.</summary>
    public static bool? IsMinimized(IntPtr window)
    {
        if (missing) return null;
        try
        {
            return (GetWindowFlags(window) & WindowMinimized) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return null;
        }
    }

    public static float? DisplayDpi()
    {
        try
        {
            return GetDisplayDpi(0, out var d, out _, out _) == 0 && d > 0 ? d : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
