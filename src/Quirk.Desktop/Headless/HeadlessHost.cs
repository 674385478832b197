using System.Diagnostics;
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Scripting;
using Quirk.Engine.Core;
using Quirk.Engine.Diagnostics;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Headless;

/// <summary>
/// Runs the game without a window on the 1080 x 1920 reference screen, at a fixed 1/60 s step and
/// as fast as it can, until a limit is reached or the game quits.
/// </summary>
public sealed class HeadlessHost(RunLimits limits, ScriptPlayer? player) : IGameHost
{
    public const int FramesPerSecond = 60;
    public const double Step = 1.0 / FramesPerSecond;

    /// <summary>What a run may allocate before the collector first runs, when <see cref="HoldCollector"/>: a whole-list autoplay allocates about 95 MB.</summary>
    public const long CollectorFreeBytes = 256L << 20;

    public RunLimits Limits { get; } = limits;

    /// <summary>
    /// Whether the run's first <see cref="CollectorFreeBytes"/> of allocation are made without
    /// collecting (the program's runs; past them the collector runs as usual). Nothing waits for a
    /// frame here, so the collector's pauses (a tenth of a whole-list run) are pure cost, against
    /// some 30 MB more at the peak.
    /// </summary>
    public bool HoldCollector { get; init; }

    public int Run(GameSession session, string? startScene)
    {
        var held = HoldCollector && StartHolding();
        try
        {
            return RunFrames(session, startScene);
        }
        finally
        {
            if (held) StopHolding();
        }
    }

    private static bool StartHolding()
    {
        try
        {
            return GC.TryStartNoGCRegion(CollectorFreeBytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void StopHolding()
    {
        try
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The run allocated past the budget (or something collected): the collector runs as usual already.
        }
    }

    private int RunFrames(GameSession session, string? startScene)
    {
        var world = session.World;
        var perf = world.Perf;
        world.Screen.SetSize(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);
        Log.Plain(world.Audio.Muted ? "sound: off (--mute)" : "sound: no audio device in a headless run; the game runs silently");
        session.Boot(startScene);
        perf?.Phase("first_scene");
        var driver = new FrameDriver(world, Limits, player);
        var times = new FrameTimes();
        var last = Stopwatch.GetTimestamp();
        while (!driver.Done)
        {
            driver.BeginFrame();
            var started = Stopwatch.GetTimestamp();
            times.Step = driver.Step(Step).TotalMilliseconds;
            if (perf is null) continue;
            var now = Stopwatch.GetTimestamp();
            times.Busy = Stopwatch.GetElapsedTime(started, now).TotalMilliseconds;
            times.Interval = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            driver.EndFrame(times);
            if (driver.Frames == 1) perf.Phase("first_frame");
        }
        return ExitCodes.Ok;
    }
}
