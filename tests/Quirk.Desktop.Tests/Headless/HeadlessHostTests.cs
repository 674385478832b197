/*
 * Drives a real game session through the headless host, with fixture content and a temporary data
 * folder, and checks what a run leaves behind: its exit code, the world's clock and screen, the
 * lines a probe component wrote, and files on disk. The constructor builds the session that the
 * tests pass to Run or poke directly. Input is checked through InputProbe.Seen, a static list
 * shared by the whole process, which is why it is emptied before the session exists.
 */
using Quirk.Desktop.Headless;
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Scripting;
using Quirk.Desktop.Tests.Support;
using Quirk.Engine.Content;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Tests.Headless;

[Collection(WorldCollection.Name)]
public sealed class HeadlessHostTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly MemoryLogSink log = new();
    private readonly GameSession session;

    public HeadlessHostTests()
    {
        // The probe lives in the test assembly, so its type is registered before the session is
        // created.
        ComponentRegistry.Register(typeof(InputProbe).Assembly);
        InputProbe.Seen.Clear();
        session = GameSession.Create(new GameSettings { DataDir = dir["data"], ContentDir = Fixtures.Content }, headless: true, AppContext.BaseDirectory, log);
    }

    public void Dispose()
    {
        // The session goes first, while the data folder it was given still exists.
        session.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void Runs_the_frame_limit_on_the_reference_screen()
    {
        var code = new HeadlessHost(new RunLimits { Frames = 5 }, null).Run(session, null);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(5, session.World.Clock.FrameCount);
        Assert.Equal((1080, 1920), (session.World.Screen.Width, session.World.Screen.Height));
        Assert.Equal("Empty", session.World.Scenes.ActiveScene.Name);
        Assert.True(Directory.Exists(dir["data"]));
    }

    [Fact]
    public void A_run_that_holds_the_collector_gives_it_back_at_the_end()
    {
        // LatencyMode reads NoGCRegion for as long as such a region is in force, so any other
        // value after Run shows that the region has ended.
        var code = new HeadlessHost(new RunLimits { Frames = 5 }, null) { HoldCollector = true }.Run(session, null);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(5, session.World.Clock.FrameCount);
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
    }

    [Fact]
    public void Each_event_reaches_the_frame_whose_game_time_it_falls_in()
    {
        var script = InputScriptParser.Parse("s", "0 down 10 20\n0.5 move 30 40\n0.5 key Space\n0.51 up\n9 down 1 1\n");

        new HeadlessHost(new RunLimits { Frames = 60 }, new ScriptPlayer(script)).Run(session, "Test");

        // At 60 frames a second, 0.5 s is frame 30 and 0.51 s (30.6 frames) falls into frame 31. A
        // scripted key is down for one frame, so Space comes up in 31. The event at 9 s lies past
        // the 60 frames and must not show.
        Assert.Equal(
            [
                "1 finger 0 Began 10,20",
                "30 finger 0 Moved 30,40",
                "30 Space down",
                "31 finger 0 Ended 30,40",
                "31 Space up",
            ],
            InputProbe.Seen);
    }

    [Fact]
    public void A_damaged_preference_file_is_set_aside_at_start()
    {
        using var other = new TempDir();
        other.Write("prefs.json", "{ not json");
        // The session from the constructor is closed before a second one opens. Dispose closes it
        // again after the test, so GameSession must bear being disposed twice.
        session.Dispose();

        using var s = GameSession.Create(new GameSettings { DataDir = other.Path, ContentDir = Fixtures.Content }, headless: true, AppContext.BaseDirectory, log);

        Assert.False(File.Exists(other["prefs.json"]));
        Assert.Single(Directory.GetFiles(other.Path, "prefs.json.corrupt-*"));
        Assert.Contains(log.Lines, l => l.StartsWith("[error] preferences file", StringComparison.Ordinal));
    }

    [Fact]
    public void The_games_vibration_reaches_the_device_the_host_lends_and_is_quiet_without_one()
    {
        // With no vibrator lent this call must simply not throw; the count of 1 below also shows
        // that it is not kept and delivered later.
        Quirk.Game.Platform.Handheld.Vibrate();
        var buzzes = 0;
        session.World.Device.Vibrator = () => buzzes++;
        Quirk.Game.Platform.Handheld.Vibrate();
        Assert.Equal(1, buzzes);
    }
}
