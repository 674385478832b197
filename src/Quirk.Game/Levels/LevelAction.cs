using Quirk.Game.App;

namespace Quirk.Game.Levels;

/// <summary>The level hooks: chapter finished, failed or paused, level finished, restart, wrong tap.</summary>
public static class LevelAction
{
    /// <summary>A wrong tap at a world position.</summary>
    public static Action<Vector3>? A_HandleErr;

    public static Action<string>? A_ChapterFail;

    /// <summary>Chapter id, and the chapter to open next (null or empty: the next unfinished one).</summary>
    public static Action<string, string?>? A_ChapterFinish;

    public static Action<string>? A_LevelFinish;
    public static Action<string>? A_ChapterPause;
    public static Action? A_LevelRestart;

    static LevelAction() => StaticState.Register(ResetStatics);

    private static void ResetStatics()
    {
        A_HandleErr = null;
        A_ChapterFail = null;
        A_ChapterFinish = null;
        A_LevelFinish = null;
        A_ChapterPause = null;
        A_LevelRestart = null;
    }
}
