using Quirk.Engine.Core;

namespace Quirk.Engine.Devices;

/// <summary>The current world's device.</summary>
public static class Device
{
    /// <summary>One short vibration; nothing happens where the host has none (headless runs).</summary>
    public static void Vibrate() => World.CurrentOrNull?.Device.Vibrator?.Invoke();

    /// <summary>Opens the address in another app; false where the host has no way to (headless runs).</summary>
    public static bool OpenURL(string url) => World.CurrentOrNull?.Device.UrlOpener?.Invoke(url) ?? false;
}
