using System.Globalization;
using Quirk.Game.App;

namespace Quirk.Game.Data;

/// <summary>The coin balance, the coin reward of one level, and the recording of a won level.</summary>
public static class GameData
{
    private const string CoinsKey = "Coins";

    /// <summary>The level whose last chapter is being recorded; the win is not yet counted and paid.</summary>
    public const string PendingWinKey = "PendingWin";

    /// <summary>Coins paid by the last recorded win that no victory screen has shown yet.</summary>
    private static int unshownReward;

    /// <summary>What one won level pays before any multiplier.</summary>
    public static int rewardCoin = 50;

    static GameData() => StaticState.Register(ResetStatics);

    /// <summary>What a level replayed from the gallery pays before any multiplier.</summary>
    public const int ReplayReward = 20;

    /// <summary>A hint after the level's free one.</summary>
    public const int HintPrice = 30;

    /// <summary>Skipping a chapter that has failed twice in a row.</summary>
    public const int SkipPrice = 100;

    /// <summary>Pays <paramref name="price"/> out of the balance; false, and nothing paid, when the balance is short.</summary>
    public static bool Spend(int price)
    {
        if (price < 0 || Coins < price) return false;
        Coins -= price;
        return true;
    }

    public static int Coins
    {
        get
        {
            if (Prefs.HasKey(CoinsKey)) return Prefs.GetInt(CoinsKey);
            Prefs.SetInt(CoinsKey, 0);
            Prefs.Save();
            return 0;
        }
        set
        {
            Prefs.SetInt(CoinsKey, value > 0 ? value : 0);
            Prefs.Save();
        }
    }

    /// <summary>Adds to the balance and saves, stopping at the largest balance rather than wrapping round to nothing; returns what it added.</summary>
    public static int AddCoins(int amount)
    {
        var paid = Add(amount);
        Prefs.Save();
        return paid;
    }

    private static int Add(int amount)
    {
        var before = Prefs.GetInt(CoinsKey);
        Prefs.SetInt(CoinsKey, (int)Math.Clamp((long)before + amount, 0, int.MaxValue));
        return Prefs.GetInt(CoinsKey) - before;
    }

    /// <summary>
    /// Notes that <paramref name="levelId"/> is being won, before the catalogue records its last
    /// chapter: a run that ends before <see cref="RecordWin"/> has its win recorded at the next start.
    /// </summary>
    public static void BeginWin(string levelId)
    {
        Prefs.SetString(PendingWinKey, levelId);
        Prefs.Save();
    }

    /// <summary>The level of a win begun and not recorded (the last run ended in between), or null.</summary>
    public static string? PendingWin => Prefs.HasKey(PendingWinKey) ? Prefs.GetString(PendingWinKey) : null;

    /// <summary>
    /// Records a won game: pays <paramref name="coins"/>, counts the level and the game, and clears
    /// the pending win, all in one save, so a crash keeps all of it or none. Returns the coins paid;
    /// the victory screen shows them landing afterwards.
    /// </summary>
    public static int RecordWin(int coins)
    {
        var paid = Add(coins);
        GameConst.CountGame(won: true);
        Prefs.DeleteKey(PendingWinKey);
        Prefs.Save();
        unshownReward += paid;
        return paid;
    }

    /// <summary>The coins of the wins recorded since the last call, for the victory screen to show landing.</summary>
    public static int TakeUnshownReward()
    {
        var n = unshownReward;
        unshownReward = 0;
        return n;
    }

    private static void ResetStatics()
    {
        rewardCoin = 50;
        unshownReward = 0;
    }

    /// <summary>The balance in short form: 999, 1k, 9k, 1w (ten thousands); rounded down.</summary>
    public static string CoinsStr
    {
        get
        {
            var c = Coins;
            if (c >= 10000) return (c / 10000).ToString(CultureInfo.InvariantCulture) + "w";
            if (c >= 1000) return (c / 1000).ToString(CultureInfo.InvariantCulture) + "k";
            return c.ToString(CultureInfo.InvariantCulture);
        }
    }
}
