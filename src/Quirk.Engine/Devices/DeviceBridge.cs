namespace Quirk.Engine.Devices;

/// <summary>What the host lends the game of the device it runs on; unset parts do nothing.</summary>
public sealed class DeviceBridge
{
    /// <summary>Makes the device vibrate once (the window host shakes the window).</summary>
    public Action? Vibrator { get; set; }

    /// <summary>Hands an address to whichever app of the device opens it; false when the host cannot.</summary>
    public Func<string, bool>? UrlOpener { get; set; }
}
