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

    public RunLimits Limits { get; } = limits;

    public int Run(GameSession session, string? startScene)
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
