using Quirk.Game.App;

namespace Quirk.Game.Platform;

/// <summary>The device's vibration. The window host shakes the window instead; headless, nothing happens.</summary>
public static class Handheld
{
    /// <summary>Set by the host.</summary>
    public static Action? Vibrator;

    static Handheld() => StaticState.Register(static () => Vibrator = null);

    public static void Vibrate() => Vibrator?.Invoke();
}
