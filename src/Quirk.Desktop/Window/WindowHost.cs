using Quirk.Desktop.Hosting;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Window;

/// <summary>Runs the game in a desktop window (MonoGame DesktopGL) until the player closes it or a limit is reached.</summary>
public sealed class WindowHost(WindowRunOptions options) : IGameHost
{
    public WindowRunOptions Options { get; } = options;

    /// <summary>What to tell a player whose machine has no display to open the window on (Linux without X or Wayland); null when there is one.</summary>
    public static string? NoDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set): run with --headless, or under xvfb-run";
    }

    public int Run(GameSession session, string? startScene)
    {
        WindowGame? game = null;
        try
        {
            game = new WindowGame(session, Options, startScene);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is not UsageException && game?.Opened != true)
        {
            // No display, no OpenGL: say so in one line and stop.
            Log.Error($"the window cannot be opened: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")} (--headless runs without one, xvfb-run gives a virtual display)");
            return ExitCodes.Usage;
        }
        finally
        {
            game?.Dispose();
        }
    }
}
