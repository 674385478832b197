using Quirk.Engine.Core;
using Quirk.Engine.Logging;

namespace Quirk.Testing;

/// <summary>A fresh world with its own data folder and a log kept in memory; frames are stepped by hand, on game time.</summary>
public class WorldHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public static readonly DateTime FixedNow = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly bool ownsDataDir;

    /// <param name="strict">Hook exceptions leave the frame instead of being logged.</param>
    /// <param name="dataDir">A data folder to share with another run (kept afterwards); a fresh one when null.</param>
    public WorldHarness(string? contentRoot = null, IWallClock? clock = null, bool strict = false, string? dataDir = null)
    {
        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? NewDataDir();
        Directory.CreateDirectory(DataDir);
        World = new World(new WorldOptions
        {
            DataPath = DataDir,
            ContentRoot = contentRoot ?? RepoPaths.Content,
            WallClock = clock ?? new FixedWallClock(FixedNow),
            RandomSeed = 1,
            RethrowHookExceptions = strict,
        });
        World.Logger.AddSink(LogSink);
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "quirk-tests", Guid.NewGuid().ToString("N"));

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

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
        if (!ownsDataDir) return;
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
