/*
 * Steps a FrameDriver by hand over a world booted into the Empty scene, with no window or host
 * around it, and compares the frames it ran with the world's own clock. The tests steer the world
 * through its FrameEnded event, where they stop game time or ask to quit, and watch the driver
 * through its HostKey and BeforeStep callbacks. Two times matter throughout: the world's game
 * time, which can stand still, and the driver's script time, which moves on with each step.
 */
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Scripting;
using Quirk.Desktop.Tests.Support;
using Quirk.Engine.Content;
using Quirk.Engine.Core;

namespace Quirk.Desktop.Tests.Hosting;

/// <summary>The run's limits, the script's time and a content error, as both hosts meet them through the frame driver.</summary>
[Collection(WorldCollection.Name)]
public sealed class FrameDriverTests : IDisposable
{
    private const double Step = 1.0 / 60;

    private readonly WorldHarness h = new(Fixtures.Content);

    public FrameDriverTests()
    {
        h.World.MakeCurrent();
        // Booting leaves the clock at frame 0, which the tests rely on when they expect FrameCount
        // to equal the frames driven.
        h.World.Boot("Empty");
    }

    public void Dispose() => h.Dispose();

    /// <summary>From frame <paramref name="from"/> on, game time stands still for <paramref name="frames"/> frames (an ad card, the pause menu).</summary>
    private void StopTime(int from, int frames)
        => h.World.FrameEnded += () =>
        {
            // The handler runs after a frame has ended, so frame "from" itself still moves game
            // time. With from 10 and frames 90, frames 11 to 100 stand still and frame 101 moves
            // again.
            var n = h.World.Clock.FrameCount;
            if (n == from) h.World.TimeStopped = true;
            if (n == from + frames) h.World.TimeStopped = false;
        };

    /// <summary>
    /// Done is asked before each step, so a limit that is already met, such as 0 seconds, runs no
    /// frame. The driver needs a limit or a quit, or this loop does not end.
    /// </summary>
    private static int RunToEnd(FrameDriver driver)
    {
        while (!driver.Done) driver.Step(Step);
        return driver.Frames;
    }

    public static TheoryData<int?, double?, int?, int> Limits => new()
    {
        // frames, seconds of game time, the frame the game quits in: the frames run
        { 5, null, null, 5 },
        { null, 0.5, null, 30 },
        { null, null, 7, 7 },
        { 100, null, 7, 7 },
        { 5, null, 7, 5 },
        { null, 0, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_run_ends_at_its_frame_limit_its_game_time_or_when_the_game_quits(int? frames, double? seconds, int? quitAt, int expected)
    {
        // The |= keeps a request once it is made; a plain assignment would take it back at the end
        // of the next frame.
        if (quitAt is { } q) h.World.FrameEnded += () => h.World.QuitRequested |= h.World.Clock.FrameCount == q;
        var driver = new FrameDriver(h.World, new RunLimits { Frames = frames, Seconds = seconds });

        Assert.Equal(expected, RunToEnd(driver));
        Assert.Equal(expected, h.World.Clock.FrameCount);
    }

    [Fact]
    public void Seconds_are_game_time_so_frames_in_which_it_stands_still_do_not_count()
    {
        StopTime(from: 10, frames: 90);
        var driver = new FrameDriver(h.World, new RunLimits { Seconds = 1 });

        // 60 moving frames make the one second and 90 frames stand still: 60 + 90 = 150.
        Assert.Equal(150, RunToEnd(driver));
        Assert.Equal(1f, h.World.Clock.SinceStart, 1e-4f);
    }

    [Fact]
    public void A_frame_limit_counts_every_frame_also_those_in_which_game_time_stands_still()
    {
        StopTime(from: 10, frames: 90);
        var driver = new FrameDriver(h.World, new RunLimits { Frames = 60 });

        Assert.Equal(60, RunToEnd(driver));
        // Only the first 10 of the 60 frames moved game time.
        Assert.Equal(10 / 60f, h.World.Clock.SinceStart, 1e-4f);
    }

    [Fact]
    public void The_script_follows_the_frames_time_which_runs_on_while_game_time_stands_still()
    {
        // The pause opens at 0.1 s of game time; the script's Escape at 1.0 s still comes, at frame 60.
        StopTime(from: 6, frames: 1000);
        var keys = new List<(string Key, int Frame, int GameMs)>();
        var script = InputScriptParser.Parse("s", "0.05 key F12\n1.0 key Escape\n");
        var driver = new FrameDriver(h.World, new RunLimits { Frames = 80 }, new ScriptPlayer(script))
        {
            // The key arrives before the world steps, so the clock still shows the last finished
            // frame and the current one is FrameCount + 1. F12 at 0.05 s is due in frame 3, when
            // two frames (33 ms) of game time have passed; Escape comes in frame 60 with game time
            // held at 100 ms since frame 6.
            HostKey = key => keys.Add((key, h.World.Clock.FrameCount + 1, (int)MathF.Round(h.World.Clock.SinceStart * 1000))),
        };

        RunToEnd(driver);

        Assert.Equal([("F12", 3, 33), ("Escape", 60, 100)], keys);
        Assert.Equal(80 * Step, driver.ScriptTime, 1e-9);
    }

    [Fact]
    public void The_host_answers_its_keys_once_the_frames_input_is_in_and_before_the_world_steps()
    {
        var seen = new List<string>();
        var script = InputScriptParser.Parse("s", "0.05 key F11\n");
        var driver = new FrameDriver(h.World, new RunLimits { Frames = 4 }, new ScriptPlayer(script))
        {
            HostKey = key => seen.Add($"{key} in frame {h.World.Clock.FrameCount + 1}"),
            BeforeStep = () => seen.Add($"before frame {h.World.Clock.FrameCount + 1}"),
        };

        RunToEnd(driver);

        // The order within frame 3 is the point: the key is answered first, then BeforeStep runs,
        // and both still see a count of 2.
        Assert.Equal(
            ["before frame 1", "before frame 2", "F11 in frame 3", "before frame 3", "before frame 4"],
            seen);
    }

    [Fact]
    public void A_content_file_that_cannot_be_read_ends_the_run_with_its_error()
    {
        var driver = new FrameDriver(h.World, RunLimits.None);
        driver.Step(Step);
        // The loader is added only after one good step, so the failure falls in the second.
        new SceneObject("Loader").AddComponent<BrokenSceneLoader>();

        var e = Assert.Throws<ContentException>(() => driver.Step(Step));
        Assert.Contains("Scenes/Broken.yaml", e.Message);
        // The step that threw is not counted.
        Assert.Equal(1, driver.Frames);
    }
}
