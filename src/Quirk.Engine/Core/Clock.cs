namespace Quirk.Engine.Core;

/// <summary>The game time of one world, advanced only by its frames.</summary>
public sealed class Clock
{
    public const float DefaultFixedDelta = 0.02f;

    /// <summary>Longest frame the loop accepts; a slower frame is cut to this length.</summary>
    public const float MaximumDelta = 1f / 3f;

    private float fixedDeltaTime = DefaultFixedDelta;

    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of this frame as the host stepped it (cut to <see cref="MaximumDelta"/>), also while time stands still.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Length of a fixed step; a length that is not positive sets the default (zero would never end a frame).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0 ? value : DefaultFixedDelta;
    }

    public float SinceStart => (float)Now;
    public float FixedTime => (float)FixedNow;
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    // Kept in double: a float sum drifts by seconds over an hour and shifts timed waits by a frame within minutes.
    internal double Now;
    internal double FixedNow;
    internal double FixedAccumulator;
}
