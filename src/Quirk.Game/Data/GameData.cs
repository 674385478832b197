using System.Globalization;

namespace Quirk.Game.Data;

/// <summary>The coin balance and the coin reward of one level.</summary>
public static class GameData
{
    private const string CoinsKey = "Coins";

    /// <summary>What one won level pays before any multiplier.</summary>
    public static int rewardCoin = 50;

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

    /// <summary>Adds to the balance, stopping at the largest balance rather than wrapping round to nothing.</summary>
    public static void AddCoins(int amount)
    {
        var sum = (long)Coins + amount;
        Coins = (int)Math.Clamp(sum, 0, int.MaxValue);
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
