using Quirk.Desktop.Hosting;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Window;

/// <summary>Runs the game in a desktop window (MonoGame DesktopGL) until the player closes it or a limit is reached.</summary>
public sealed class WindowHost(WindowRunOptions options) : IGameHost
{
    public WindowRunOptions Options { get; } = options;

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
            Log.Error($"the window cannot be opened: {e.GetType().Name}: {e.Message}");
            return ExitCodes.Crash;
        }
        finally
        {
            game?.Dispose();
        }
    }
}
