using Quirk.Engine.Core;
using Quirk.Engine.Logging;
using Quirk.Game.Audio;

namespace Quirk.Desktop.Audio;

/// <summary>
/// The window's sound: the device opened at start unless the run is muted, the clips made by the
/// synthesiser on a worker, and the device handed to the world once they are ready. Without a
/// device the game runs silently, said in one line.
/// </summary>
internal sealed class WindowAudio : IDisposable
{
    private readonly MonoGameAudio? device;
    private readonly Task? clipsMade;

    public WindowAudio(bool mute)
    {
        if (mute)
        {
            Log.Plain("sound: off (--mute)");
            return;
        }
        device = MonoGameAudio.TryOpen(out var problem);
        if (device is null)
        {
            Log.Plain($"sound: no audio device ({problem}); the game runs silently");
            return;
        }
        clipsMade = Task.Run(GameSounds.MakeAll);
    }

    /// <summary>Gives the world the device once the clips are made; until then the game runs silently. Called every frame.</summary>
    public void AttachWhenReady(World world)
    {
        if (device is null || clipsMade is not { IsCompleted: true } || world.Audio.Output is not null) return;
        world.Audio.Output = device;
        foreach (var name in world.Audio.Names) world.Audio.Clip(name);
    }

    public void Dispose() => device?.Dispose();
}
