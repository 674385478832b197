using System.Diagnostics;
using Quirk.Desktop.Scripting;
using Quirk.Engine.Core;
using Quirk.Engine.Diagnostics;

namespace Quirk.Desktop.Hosting;

/// <summary>
/// The frame that both hosts run: the frame's figures opened, the input script's events due by the
/// frame's end handed over, one world step, a content error ending the run, the figures closed,
/// and the run's limits (frames, seconds of game time, the game quitting). A host adds only its
/// own part: the window polls its devices and draws between the step and the end of the frame.
/// </summary>
public sealed class FrameDriver(World world, RunLimits limits, ScriptPlayer? player = null)
{
    // Game time is a sum of float steps; a limit is reached within this much of it.
    private const double Tolerance = 1e-4;

    public World World { get; } = world;

    public RunLimits Limits { get; } = limits;

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The frames' own time, which a script follows: it runs on while game time stands still (the pause menu, an ad card), so a script can close them.</summary>
    public double ScriptTime { get; private set; }

    /// <summary>Told of every key the script presses, for the keys the host answers itself (F11, F12).</summary>
    public Action<string>? HostKey { get; init; }

    /// <summary>Runs once the frame's input is in, just before the world steps.</summary>
    public Action? BeforeStep { get; init; }

    /// <summary>The run is over: the game asked to quit, or a limit is reached.</summary>
    public bool Done
        => World.QuitRequested
           || (Limits.Frames is { } frames && Frames >= frames)
           || (Limits.Seconds is { } seconds && World.Clock.SinceStart >= seconds - Tolerance);

    /// <summary>Opens the frame's figures (with --perf).</summary>
    public void BeginFrame() => World.Perf?.BeginFrame();

    /// <summary>
    /// Hands over the script's events due by the end of a frame of <paramref name="seconds"/> (cut
    /// to the longest frame the clock takes) and steps the world by it; returns how long the step took.
    /// </summary>
    /// <exception cref="Quirk.Engine.Content.ContentException">The frame needed a content file that cannot be read.</exception>
    public TimeSpan Step(double seconds)
    {
        var dt = Math.Clamp(seconds, 0, Clock.MaximumDelta);
        ScriptTime += dt;
        player?.DeliverDue(ScriptTime, World, HostKey);
        BeforeStep?.Invoke();
        var started = Stopwatch.GetTimestamp();
        World.Step((float)dt);
        var took = Stopwatch.GetElapsedTime(started);
        if (World.ContentError is { } error) throw error;
        Frames++;
        return took;
    }

    /// <summary>Closes the frame's figures with where its wall time went.</summary>
    public void EndFrame(in FrameTimes times)
        => World.Perf?.EndFrame(World.Clock.FrameCount, World.Clock.SinceStart, World.Scenes.ActiveScene.Name, times);
}
