using System.Reflection;
using Quirk.Engine.Content;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Net;
using Quirk.Game.Platform;
using Quirk.Game.SDKFramework;
using Quirk.Game.Rules.Story;
using Quirk.Game.Rules.Manipulation;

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

    /// <summary>Clears the game's static hooks, event tables and singletons (a new world in the same process).</summary>
    public static void ResetStatics()
    {
        EventCenter.m_EventTable.Clear();
        ActionTool.Reset();
        LevelAction.Reset();
        FailureStreak.Reset();
        LevelManager.StartLevel = null;
        Level2Manager.instance = null;
        JSONTool.BeforeReplace = null;
        Handheld.Vibrator = null;
        SingletonStatics.ResetAll();
        GameConst.gn = 1;
        GameData.ResetStatics();
        GameCamera.instance = null;
        Definition.Reset();
        ClickTriggerListener.ResetHooks();
        DragTriggerListener.ResetHooks();
        DoubleFingersListener.ResetHooks();
        SDKBinding.ResetHooks();
        AnalyticsAgent.Stop(AnalyticsAgent.StopBudget);
        ConversationRule.NeedFriendOption = null;
        JustDrawLineTool.Instance = null;
        JustDrawManager.instance = null;
        UFThreadLoom.ResetStatics();
        SystemInfo.ResetStatics();
        NetSettings.Current = new NetSettings();
    }
}
