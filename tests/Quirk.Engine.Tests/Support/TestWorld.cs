using Quirk.Engine.Core;
using Quirk.Engine.Logging;

namespace Quirk.Engine.Tests.Support;

/// <summary>A fresh world with its own data folder and a log kept in memory; frames are stepped by hand.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="strict">Hook exceptions leave the frame instead of being logged.</param>
    public TestWorld(string? contentRoot = null, IWallClock? clock = null, bool strict = false)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "quirk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        World = new World(new WorldOptions
        {
            DataPath = DataDir,
            ContentRoot = contentRoot ?? RepoPaths.Content,
            WallClock = clock ?? new FixedWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)),
            RandomSeed = 1,
            RethrowHookExceptions = strict,
        });
        World.Logger.AddSink(LogSink);
        Probe.Calls.Clear();
        Probe.NextTag = null;
    }

    public World World { get; }
    public string DataDir { get; }
    public MemoryLogSink LogSink { get; } = new();
    public IReadOnlyList<string> Log => LogSink.Lines;

    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps frames until the condition holds or the game-time limit passes; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f, float dt = Frame)
    {
        var limit = World.Clock.SinceStart + maxSeconds;
        while (!condition())
        {
            if (World.Clock.SinceStart >= limit) return false;
            World.Step(dt);
        }
        return true;
    }

    public void StepSeconds(float seconds, float dt = Frame)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
