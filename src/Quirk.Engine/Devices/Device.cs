using Quirk.Engine.Core;

namespace Quirk.Engine.Devices;

/// <summary>The current world's device.</summary>
public static class Device
{
    /// <summary>One short vibration; nothing happens where the host has none (headless runs).</summary>
    public static void Vibrate() => World.CurrentOrNull?.Device.Vibrator?.Invoke();
}
