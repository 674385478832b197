namespace Quirk.Server.Dashboard;

/// <summary>One device's progress in one level (one row of dash_device_levels).</summary>
public sealed class DeviceLevel
{
    public long StartedMs { get; set; }

    public long? FinishedMs { get; set; }

    public bool Failed { get; set; }

    public bool HadComplete { get; set; }

    /// <summary>Changed since it was read, so it is written back.</summary>
    public bool Dirty { get; set; }
}
