using System.Globalization;
using Quirk.Game.App;

namespace Quirk.Game.Data;

/// <summary>The coin balance and the coin reward of one level.</summary>
public static class GameData
{
    private const string CoinsKey = "Coins";

    /// <summary>What one won level pays before any multiplier.</summary>
    public static int rewardCoin = 50;

    static GameData() => StaticState.Register(static () => rewardCoin = 50);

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
