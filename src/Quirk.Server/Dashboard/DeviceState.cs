namespace Quirk.Server.Dashboard;

/// <summary>Where a device's play stands between two batches of its events (one row of dash_devices).</summary>
public sealed class DeviceState
{
    /// <summary>The game number of its last completion or failure ("level7" is 7), and the level that game is of.</summary>
    public long? GameNo { get; set; }

    public string? GameLevel { get; set; }

    /// <summary>The chapter being played: the last one started, or the one worked out for a chapter that sends no start.</summary>
    public string? Chapter { get; set; }

    /// <summary>The chapter has been completed.</summary>
    public bool ChapterDone { get; set; }

    /// <summary>A start came after the last completion or failure: the next one is that chapter's.</summary>
    public bool StartSince { get; set; }

    /// <summary>
    /// A completion counted on <see cref="Chapter"/> because the chapter before it had already been
    /// completed; when <see cref="Chapter"/>'s own start comes next, it was a second completion of
    /// <see cref="MovableFrom"/> and moves back there.
    /// </summary>
    public string? MovableFrom { get; set; }

    public long LastCompleteMs { get; set; }

    /// <summary>The UTC day of its first event (-1: none yet), and whether it has been seen on another day since.</summary>
    public long FirstDay { get; set; } = -1;

    public bool Returned { get; set; }

    /// <summary>The hour and day of its last event, so that each hour and day counts it once.</summary>
    public long LastHour { get; set; } = -1;

    public long LastDay { get; set; } = -1;
}
