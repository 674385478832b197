using System.Globalization;

namespace Quirk.Game.Data;

/// <summary>
/// What the player's road keeps between runs beside the coins and the catalogue: the portraits won
/// (every level ever finished, also in an earlier round), the round of the road, the seconds
/// played, and the levels whose free hint is spent. A value that cannot be read counts as none:
/// it never costs the player a level.
/// </summary>
public static class PlayRecord
{
    public const string PortraitsKey = "Portraits";
    public const string RoundKey = "Round";
    public const string PlaySecondsKey = "PlaySeconds";
    public const string FreeHintsKey = "FreeHintsUsed";

    /// <summary>The levels ever finished.</summary>
    public static IReadOnlySet<string> Portraits => Ids(PortraitsKey);

    public static void AddPortrait(string levelid) => Add(PortraitsKey, [levelid]);

    public static void AddPortraits(IEnumerable<string> levelids) => Add(PortraitsKey, levelids);

    /// <summary>The round of the road: 1 until every level has been finished and the road started over.</summary>
    public static int Round => Math.Max(1, Prefs.GetInt(RoundKey, 1));

    public static void NextRound()
    {
        Prefs.SetInt(RoundKey, Round == int.MaxValue ? Round : Round + 1);
        Prefs.Save();
    }

    /// <summary>Seconds of play over every run.</summary>
    public static int PlaySeconds => Math.Max(0, Prefs.GetInt(PlaySecondsKey, 0));

    public static void AddPlaySeconds(int seconds)
    {
        if (seconds <= 0) return;
        Prefs.SetInt(PlaySecondsKey, (int)Math.Min((long)PlaySeconds + seconds, int.MaxValue));
        Prefs.Save();
    }

    /// <summary>Whether this play of the level has had its free hint.</summary>
    public static bool FreeHintUsed(string levelid) => Ids(FreeHintsKey).Contains(levelid);

    public static void UseFreeHint(string levelid) => Add(FreeHintsKey, [levelid]);

    /// <summary>The level was won: its next play has a free hint again.</summary>
    public static void RestoreFreeHint(string levelid)
    {
        var ids = Ids(FreeHintsKey);
        if (!ids.Remove(levelid)) return;
        Prefs.SetString(FreeHintsKey, string.Join(",", ids));
        Prefs.Save();
    }

    /// <summary>"1 h 05 min", "12 min", "45 s".</summary>
    public static string TimeText(int seconds)
    {
        if (seconds < 60) return Math.Max(0, seconds).ToString(CultureInfo.InvariantCulture) + " s";
        var minutes = seconds / 60;
        if (minutes < 60) return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        return string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min");
    }

    private static HashSet<string> Ids(string key)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in Prefs.GetString(key).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) set.Add(id);
        return set;
    }

    private static void Add(string key, IEnumerable<string> added)
    {
        var ids = Ids(key);
        var changed = false;
        foreach (var id in added)
            if (!string.IsNullOrWhiteSpace(id) && !id.Contains(',') && ids.Add(id.Trim())) changed = true;
        if (!changed) return;
        Prefs.SetString(key, string.Join(",", ids));
        Prefs.Save();
    }
}
