using System.Runtime.InteropServices;

namespace Quirk.Desktop.Window;

/// <summary>The few SDL calls MonoGame does not expose: whether the window is minimised, and the display's density.</summary>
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
