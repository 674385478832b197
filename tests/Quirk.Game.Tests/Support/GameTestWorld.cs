using System.Text.Json;
using Quirk.Engine.Core;
using Quirk.Engine.Logging;

namespace Quirk.Game.Tests.Support;

/// <summary>
/// A fresh world for the game: its own data folder, a log kept in memory, the game's classes
/// registered and its static state cleared; frames are stepped by hand on game time.
/// </summary>
public sealed class GameTestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool ownsDataDir;

    /// <param name="dataDir">A data folder to share with another run (kept afterwards); a fresh one when null.</param>
    public GameTestWorld(string? contentRoot = null, string? dataDir = null)
    {
        QuirkGame.Register();
        QuirkGame.ResetStatics();
        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? NewDataDir();
        Directory.CreateDirectory(DataDir);
        World = new World(new WorldOptions
        {
            DataPath = DataDir,
            ContentRoot = contentRoot ?? RepoPaths.Content,
            WallClock = new FixedWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)),
            RandomSeed = 1,
        });
        World.Logger.AddSink(LogSink);
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "quirk-game-tests", Guid.NewGuid().ToString("N"));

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

    /// <summary>The integers in the saved preference file, as another run would read them.</summary>
    public Dictionary<string, int> SavedInts()
    {
        var path = Path.Combine(DataDir, "prefs.json");
        var map = new Dictionary<string, int>();
        if (!File.Exists(path)) return map;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) map[p.Name] = i;
        return map;
    }

    public void Dispose()
    {
        World.Dispose();
        QuirkGame.ResetStatics();
        if (!ownsDataDir) return;
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
