namespace Quirk.Engine.Core;

/// <summary>The current world's clock.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    /// <summary>Seconds of this frame; inside a fixed step, the fixed step's length.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    /// <summary>Game seconds since the world started, at the start of this frame.</summary>
    public static float SinceStart => C.SinceStart;

    public static float FixedTime => C.FixedTime;

    public static int FrameCount => C.FrameCount;

    public static DateTime UtcNow => World.Current.WallClock.UtcNow;
}
