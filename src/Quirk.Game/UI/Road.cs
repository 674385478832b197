using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>
/// The player's road around the levels, beside what the application states do: the gallery and
/// its replays, the ending after the last level, and going on from them. Leaving a level for them
/// goes through the end state, and going on through the home state, where the level manager makes
/// the next level as it always does.
/// </summary>
public static class Road
{
    public enum Next
    {
        /// <summary>Home, where the next level is made.</summary>
        Home,
        Gallery,
        Ending,
    }

    /// <summary>Where the victory on show leads: the gallery after a replay, the ending once every level is finished, else home.</summary>
    public static Next AfterVictory()
    {
        var manager = LevelManager.instance;
        if (manager is null) return Next.Home;
        if (manager.Replaying) return Next.Gallery;
        return manager.AllFinished ? Next.Ending : Next.Home;
    }

    /// <summary>A victory button was pressed: false when it leads home as always, else the victory goes and the gallery or the ending opens.</summary>
    public static bool LeadOn(VictoryUI victory)
    {
        var next = AfterVictory();
        if (next == Next.Home) return false;
        victory.SceneObject.SetActive(false);
        if (next == Next.Gallery) OpenGallery(GalleryFrom.Replay);
        else OpenEnding();
        return true;
    }

    /// <summary>Whether there is a level to leave for the gallery (a level is played, or its victory is on show).</summary>
    public static bool GalleryAvailable
        => GameManager.instance?.eAppState is EAppState.game or EAppState.end && LevelManager.instance is not null;

    /// <summary>The gallery, when it is on show.</summary>
    public static GalleryUI? Gallery => Shown(GameConst.GALLERY) as GalleryUI;

    public static void OpenGallery(GalleryFrom from)
    {
        if (UIManager.instance is not { } ui) return;
        if (from == GalleryFrom.Pause)
        {
            HideCues();
        }
        else
        {
            LeaveGame();
            HideLevel();
        }
        Close(GameConst.ENDING);
        ui.OpenUI(GameConst.GALLERY);
        (ui.GetUIBase(GameConst.GALLERY) as GalleryUI)?.Show(from);
    }

    public static void OpenEnding()
    {
        if (UIManager.instance is not { } ui) return;
        ResumePause();
        LeaveGame();
        HideLevel();
        Close(GameConst.GALLERY);
        ui.OpenUI(GameConst.ENDING);
        (ui.GetUIBase(GameConst.ENDING) as EndingUI)?.Show();
    }

    /// <summary>On with the road: the ending once every level is finished, else home, where the first unfinished level is made.</summary>
    public static void Continue()
    {
        ResumePause();
        if (LevelManager.instance is { AllFinished: true })
        {
            OpenEnding();
            return;
        }
        Home();
    }

    /// <summary>Replays a level from its first chapter: the level on show is left, and the home state makes the replay.</summary>
    public static void Replay(string levelid)
    {
        if (LevelManager.instance is not { } manager) return;
        ResumePause();
        manager.replayNext = levelid;
        Home();
    }

    /// <summary>From the ending: home, where the road starts over at the first level.</summary>
    public static void PlayAgain()
    {
        ResumePause();
        Home();
    }

    private static void Home()
    {
        Close(GameConst.GALLERY);
        Close(GameConst.ENDING);
        LeaveGame();
        var gm = GameManager.instance;
        if (gm?.eAppState == EAppState.end) gm.GameChangeState(EAppState.home);
    }

    /// <summary>Out of the game state into the end state, with the failure notice gone.</summary>
    private static void LeaveGame()
    {
        Close(GameConst.ChapterFinalUI);
        var gm = GameManager.instance;
        if (gm?.eAppState == EAppState.game) gm.GameChangeState(EAppState.end);
    }

    // Under a screen that covers it the level takes no taps; the end state destroys it when it ends.
    private static void HideLevel()
    {
        if (LevelManager.instance?.levelBase is { } level && EngineObject.Alive(level)) level.SceneObject.SetActive(false);
    }

    // The cues over a card or a rubbing are left as they were when time stopped; they come back on their own when it runs.
    private static void HideCues()
    {
        var world = World.Current;
        world.FindObjectOfType<CardMotion>()?.hint?.SceneObject.SetActive(false);
        world.FindObjectOfType<ProgressCue>()?.bar?.SetActive(false);
    }

    private static void ResumePause()
    {
        if (World.Current.FindObjectOfType<PauseMenu>() is { isOpen: true } pause) pause.Resume();
    }

    private static UIBase? Shown(string name)
        => UIManager.instance?.GetUIBase(name) is { } screen && screen.SceneObject.ActiveSelf ? screen : null;

    private static void Close(string name)
    {
        if (Shown(name) is not null) UIManager.instance!.CloseUI(name);
    }
}
