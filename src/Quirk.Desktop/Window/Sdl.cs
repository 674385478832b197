using System.Runtime.InteropServices;

namespace Quirk.Desktop.Window;

/// <summary>
/// The few SDL calls MonoGame does not expose: whether the window is minimised, the display's
/// density, the left button's presses as they arrive (a click quicker than a frame leaves no
/// trace in the button state that a frame reads), and whether the window was uncovered.
/// </summary>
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

    private const int MouseButtonDown = 0x401;
    private const uint TouchMouse = uint.MaxValue;
    private const byte LeftButton = 1;
    private const int WindowEventType = 0x200;
    private const byte Shown = 1, Exposed = 3, Restored = 9;
    private static int leftPresses, uncovered;
    private static EventFilter? watch;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(EventFilter filter, IntPtr userData);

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

    /// <summary>Starts counting the left button's presses; false when SDL cannot be asked (the frame's button state is all there is then).</summary>
    public static bool WatchLeftPresses() => Watch();

    /// <summary>From now on notes when a window is shown, restored or uncovered: what it showed may be gone and must be drawn again.</summary>
    public static void WatchExposure() => Watch();

    /// <summary>True once after a window was shown, restored or uncovered.</summary>
    public static bool TakeUncovered() => Interlocked.Exchange(ref uncovered, 0) != 0;

    private static bool Watch()
    {
        if (watch is not null) return true;
        try
        {
            // Kept in a field: SDL holds the pointer for the whole run.
            watch = OnEvent;
            AddEventWatch(watch, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            watch = null;
            return false;
        }
    }

    /// <summary>The left button's presses since the last call.</summary>
    public static int TakeLeftPresses() => Interlocked.Exchange(ref leftPresses, 0);

    // SDL_MouseButtonEvent: type, timestamp, window id and mouse id (32 bits each), then the button (8 bits).
    // Presses that SDL makes up from touches are left to the touch input.
    // SDL_WindowEvent: type, timestamp and window id (32 bits each), then the event's kind (8 bits).
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = Marshal.ReadInt32(sdlEvent, 0);
        if (type == MouseButtonDown && (uint)Marshal.ReadInt32(sdlEvent, 12) != TouchMouse && Marshal.ReadByte(sdlEvent, 16) == LeftButton)
            Interlocked.Increment(ref leftPresses);
        else if (type == WindowEventType && Marshal.ReadByte(sdlEvent, 12) is Shown or Exposed or Restored)
            Volatile.Write(ref uncovered, 1);
        return 1;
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
