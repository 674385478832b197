namespace Quirk.Desktop.Hosting;

/// <summary>When a run ends by itself: after a number of frames, or after seconds of game time; with neither, when the game quits.</summary>
public sealed record RunLimits
{
    public static readonly RunLimits None = new();

    public int? Frames { get; init; }

    /// <summary>Seconds of game time: frames in which it stands still (the pause menu, an ad card) do not count.</summary>
    public double? Seconds { get; init; }
}
