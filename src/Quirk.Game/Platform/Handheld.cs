namespace Quirk.Game.Platform;

/// <summary>The device's vibration. The window host shakes the window instead; headless, nothing happens.</summary>
public static class Handheld
{
    /// <summary>Set by the host.</summary>
    public static Action? Vibrator;

    public static void Vibrate() => Vibrator?.Invoke();
}
