using System.Reflection;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;

namespace Quirk.Game;

/// <summary>The game as a whole, as a host sees it.</summary>
public static class QuirkGame
{
    public static Assembly Assembly => typeof(QuirkGame).Assembly;

    /// <summary>Makes the game's component classes and start-up hooks known to the engine.</summary>
    public static void Register() => ComponentRegistry.Register(Assembly);

    /// <summary>Starts <see cref="Register"/> on a worker (it reads every class of the game); a later <see cref="Register"/> waits for it.</summary>
    public static void RegisterAhead() => Task.Run(Register);

    /// <summary>
    /// In a world of its own on a worker, while the game starts: runs the catalogue's JSON writing
    /// and reading once, so the first save is quick, goes through the services' first steps, then
    /// reads the level templates in the order of play (so the pictures their rules read are drawn
    /// ahead in that order).
    /// </summary>
    public static void WarmUp(World world)
    {
        // First the JSON, which the game's first frame writes.
        var sample = new ScriptableData { levelJsonData = new LevelJsonData { levelInfos = [new LevelInfo { chapterInfos = [new ChapterInfo()] }] } };
        var text = System.Text.Json.JsonSerializer.Serialize(sample, JSONTool.Options);
        _ = System.Text.Json.JsonSerializer.Deserialize<ScriptableData>(text, JSONTool.Options);
        WarmUpServices();
        if (world.Resources.Load<LevelList>(LevelManager.PATH_Level)?.levelBases is { } list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                try
                {
                    _ = list[i];
                }
                catch (ContentException)
                {
                    // The game's own read reports it.
                }
            }
        }
    }

    /// <summary>
    /// Goes once through what the online services do first (their configuration read, a record of
    /// analytics written and read, the HTTP client and the random ids made), so that the code and
    /// the serialisers are ready when they start, half a second into the logo; nothing is sent or saved.
    /// </summary>
    private static void WarmUpServices()
    {
        _ = SDKFramework.SDKConfigReader.ReadConfigData();
        var record = new Net.AnalyticsRecord { Id = "warm-up", Seq = 1, Kind = "start", Name = "warm-up", Values = new() { ["channel"] = "warm-up" } };
        _ = Net.AnalyticsRecord.FromLine(record.ToLine());
        _ = Net.HttpTransport.Client;
        _ = DateTime.UtcNow.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        _ = System.Security.Cryptography.RandomNumberGenerator.GetBytes(8);
        _ = Net.IdMask.ForLog("warm-up 0123456789abcdef0123456789abcdef");
    }

    /// <summary>The level on show and its open chapter, for a frame recorder; nulls when there is none.</summary>
    public static (string? Level, string? Chapter) DescribePlay()
    {
        var level = LevelManager.instance?.levelBase;
        if (!EngineObject.Alive(level) || level.levelData is not { } data) return (null, null);
        foreach (var chapter in data.chapters)
            if (EngineObject.Alive(chapter) && chapter.SceneObject.ActiveInHierarchy) return (data.levelid, chapter.chapter_id);
        return (data.levelid, null);
    }

    /// <summary>Puts the game's static state (hooks, event tables, singletons, the services' flags and settings) back to its first values: a new world in the same process.</summary>
    public static void ResetStatics() => StaticState.ResetAll();
}
