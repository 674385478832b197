using System.Diagnostics;
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Scripting;
using Quirk.Engine.Core;
using Quirk.Engine.Diagnostics;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Headless;

/// <summary>
/// Runs the game without a window on the 1080 x 1920 reference screen, at a fixed 1/60 s step and
/// as fast as it can, until the frame limit or until the game quits.
/// </summary>
public sealed class HeadlessHost(int? frameLimit, ScriptPlayer? player) : IGameHost
{
    public const int FramesPerSecond = 60;
    public const float Step = 1f / FramesPerSecond;

    public int? FrameLimit { get; } = frameLimit;

    /// <summary>The frames that <paramref name="seconds"/> of game time take, rounded up.</summary>
    public static int FramesFor(double seconds) => (int)Math.Ceiling(seconds * FramesPerSecond - 1e-6);

    public int Run(GameSession session, string? startScene)
    {
        var world = session.World;
        var perf = world.Perf;
        world.Screen.SetSize(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);
        Log.Plain(world.Audio.Muted ? "sound: off (--mute)" : "sound: no audio device in a headless run; the game runs silently");
        session.Boot(startScene);
        perf?.Phase("first_scene");
        var times = new FrameTimes();
        var last = Stopwatch.GetTimestamp();
        for (long frame = 1; FrameLimit is null || frame <= FrameLimit; frame++)
        {
            if (world.QuitRequested) break;
            perf?.BeginFrame();
            var started = Stopwatch.GetTimestamp();
            // Frame n ends at n/60 s of game time; its input is everything due by then.
            player?.DeliverDue((double)frame / FramesPerSecond, world);
            world.Step(Step);
            if (world.ContentError is { } error) throw error;
            if (perf is null) continue;
            var now = Stopwatch.GetTimestamp();
            times.Step = times.Busy = Stopwatch.GetElapsedTime(started, now).TotalMilliseconds;
            times.Interval = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            perf.EndFrame(world.Clock.FrameCount, world.Clock.SinceStart, world.Scenes.ActiveScene.Name, times);
            if (frame == 1) perf.Phase("first_frame");
        }
        return ExitCodes.Ok;
    }
}
