namespace Quirk.Engine.Core;

/// <summary>Facts about the running application, for the current world.</summary>
public static class Application
{
    private static World W => World.Current;

    public static int TargetFrameRate
    {
        get => W.TargetFrameRate;
        set => W.TargetFrameRate = value;
    }

    /// <summary>The writable data folder of this installation.</summary>
    public static string PersistentDataPath => W.DataPath;

    public static bool IsFocused => W.IsFocused;

    public static bool IsPaused => W.IsPaused;

    /// <summary>True when nothing is drawn (tests and headless runs).</summary>
    public static bool IsHeadless => W.IsHeadless;

    public static string Identifier => W.Options.ApplicationId;

    public static string Version => W.Options.ApplicationVersion;

    public static void Quit() => W.QuitRequested = true;

    /// <summary>Waits until every save made so far is on disk (saves are written in the background in a game's run).</summary>
    public static void FlushSaves() => W.SaveQueue.Flush();
}
