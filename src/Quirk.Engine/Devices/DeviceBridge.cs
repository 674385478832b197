namespace Quirk.Engine.Devices;

/// <summary>What the host lends the game of the device it runs on; unset parts do nothing.</summary>
public sealed class DeviceBridge
{
    /// <summary>Makes the device vibrate once (the window host shakes the window).</summary>
    public Action? Vibrator { get; set; }
}
