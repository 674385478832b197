namespace Quirk.Desktop.Hosting;

/// <summary>Drives a session: sets its screen, boots it, runs its frames and returns the exit code.</summary>
public interface IGameHost
{
    int Run(GameSession session, string? startScene);
}
