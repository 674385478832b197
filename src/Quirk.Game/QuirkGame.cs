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
    /// and reading once, so the first save is quick, then reads the level templates in the order of
    /// play (so the pictures their rules read are drawn ahead in that order).
    /// </summary>
    public static void WarmUp(World world)
    {
        // First the JSON, which the game's first frame writes.
        var sample = new ScriptableData { levelJsonData = new LevelJsonData { levelInfos = [new LevelInfo { chapterInfos = [new ChapterInfo()] }] } };
        var text = System.Text.Json.JsonSerializer.Serialize(sample, JSONTool.Options);
        _ = System.Text.Json.JsonSerializer.Deserialize<ScriptableData>(text, JSONTool.Options);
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
