using Quirk.Game.App;

namespace Quirk.Game.Data;

/// <summary>Screen names, resource paths, and the saved level counters and vibration switch.</summary>
public static class GameConst
{
    public const string PATH_UIMANAGER = "Prefabs/ui/UIManager";
    public const string LOGIN = "LoginGame";
    public const string LOADING = "LoadingGame";
    public const string PLAYING = "PlayingGame";
    public const string VICTORY = "VictoryGame";
    public const string FAILURE = "FailureGame";
    public const string REWARD = "RewardGame";
    public const string ChapterFinalUI = "ChapterFinalUI";

    /// <summary>The gallery of portraits, one a level: a finished one is replayed from there.</summary>
    public const string GALLERY = "GalleryGame";

    /// <summary>The screen after the victory of the road's last level.</summary>
    public const string ENDING = "EndingGame";
    public const string UI_PATH = "ScriptableObject/UIDeploy";
    public const string PATH_LevelSort = "ScriptableObject/LevelSort";
    public const string PATH_LevelData = "ScriptableObject/LevelData";

    private const string GameNumberKey = "GameNumber";
    private const string PlayGameNumberKey = "PlayGameNumber";
    private const string VibrateKey = "Handheld.Vibrate";

    /// <summary>The last value of "GameNumber" read or written in this run.</summary>
    public static int gn = 1;

    static GameConst() => StaticState.Register(static () => gn = 1);

    /// <summary>The level number shown to the player; it never decreases.</summary>
    public static int GameNumber
    {
        get
        {
            if (Prefs.HasKey(GameNumberKey))
            {
                gn = Prefs.GetInt(GameNumberKey);
            }
            else
            {
                gn = 1;
                Prefs.SetInt(GameNumberKey, 1);
                Prefs.Save();
            }
            return gn;
        }
        set
        {
            // Compared with the value this run last saw, not with the stored one.
            if (gn < value)
            {
                gn = value;
                Prefs.SetInt(GameNumberKey, value);
            }
            Prefs.Save();
        }
    }

    /// <summary>Finished games, won or lost.</summary>
    public static int PlayGameNumber
    {
        get
        {
            if (Prefs.HasKey(PlayGameNumberKey)) return Prefs.GetInt(PlayGameNumberKey);
            Prefs.SetInt(PlayGameNumberKey, 1);
            Prefs.Save();
            return 1;
        }
        set
        {
            Prefs.SetInt(PlayGameNumberKey, value);
            Prefs.Save();
        }
    }

    /// <summary>Counts a finished game (and a won level when <paramref name="won"/>) without saving; the caller saves.</summary>
    internal static void CountGame(bool won)
    {
        if (won)
        {
            var next = Prefs.GetInt(GameNumberKey, 1) + 1;
            if (gn < next)
            {
                gn = next;
                Prefs.SetInt(GameNumberKey, next);
            }
        }
        Prefs.SetInt(PlayGameNumberKey, Prefs.GetInt(PlayGameNumberKey, 1) + 1);
    }

    public static bool Vibrate
    {
        set
        {
            Prefs.SetInt(VibrateKey, value ? 1 : 0);
            Prefs.Save();
        }
    }
}
