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

    /// <summary>
    /// In a world of its own on a worker, while the game starts: notes every level template for
    /// the catalogue (so the game reads a template only when its level is created) and runs the
    /// catalogue's JSON writing and reading once, so the first save is quick.
    /// </summary>
    public static void WarmUp(World world)
    {
        LevelIndex.NoteAll(() => world.Resources.Load<LevelList>(LevelManager.PATH_Level)?.levelBases);
        var sample = new ScriptableData { levelJsonData = new LevelJsonData { levelInfos = [new LevelInfo { chapterInfos = [new ChapterInfo()] }] } };
        var text = System.Text.Json.JsonSerializer.Serialize(sample, JSONTool.Options);
        _ = System.Text.Json.JsonSerializer.Deserialize<ScriptableData>(text, JSONTool.Options);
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
