/*
 * Checks the defaults, limits and immediate saving of the numbers behind GameData and GameConst.
 * Values are set through the properties and then read back with SavedInts, with no step or
 * shutdown in between, so a write that was only held in memory would fail.
 */
using Quirk.Engine.Preferences;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Data;

[Collection(WorldCollection.Name)]
public sealed class GameDataTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Fresh_install_reads_defaults_and_saves_them()
    {
        Assert.Equal(0, GameData.Coins);
        Assert.Equal(1, GameConst.GameNumber);
        Assert.Equal(1, GameConst.PlayGameNumber);
        Assert.Equal(50, GameData.rewardCoin);

        var saved = tw.SavedInts();
        Assert.Equal(0, saved["Coins"]);
        Assert.Equal(1, saved["GameNumber"]);
        Assert.Equal(1, saved["PlayGameNumber"]);
    }

    [Fact]
    public void Every_write_is_saved_at_once()
    {
        GameData.Coins = 120;
        GameConst.PlayGameNumber = 7;
        GameConst.Vibrate = false;
        var saved = tw.SavedInts();
        Assert.Equal(120, saved["Coins"]);
        Assert.Equal(7, saved["PlayGameNumber"]);
        Assert.Equal(0, saved["Handheld.Vibrate"]);

        // A negative amount of coins is stored as 0. PlayGameNumber, unlike GameNumber, may go
        // down again, here from 7 to 2, and the vibration switch is kept as 0 or 1.
        GameData.Coins = -5;
        GameConst.PlayGameNumber = 2;
        GameConst.Vibrate = true;
        saved = tw.SavedInts();
        Assert.Equal(0, saved["Coins"]);
        Assert.Equal(2, saved["PlayGameNumber"]);
        Assert.Equal(1, saved["Handheld.Vibrate"]);
    }

    [Fact]
    public void GameNumber_never_goes_below_what_this_run_has_seen()
    {
        // Written past the property, as a value from an earlier run would be. Reading it makes 5
        // the lowest value GameNumber can have from here on, so the later write of 3 changes
        // neither the property nor the save.
        Prefs.SetInt("GameNumber", 5);
        Assert.Equal(5, GameConst.GameNumber);

        GameConst.GameNumber = 3;
        Assert.Equal(5, GameConst.GameNumber);
        Assert.Equal(5, tw.SavedInts()["GameNumber"]);

        GameConst.GameNumber = GameConst.GameNumber + 1;
        Assert.Equal(6, GameConst.gn);
        Assert.Equal(6, tw.SavedInts()["GameNumber"]);
    }

    /// <summary>
    /// Whole-number division drops the rest: 9999 / 1000 gives "9k", and from 10000 on the unit is
    /// ten thousand, so 1234567 / 10000 gives "123w".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(9999, "9k")]
    [InlineData(10000, "1w")]
    [InlineData(19999, "1w")]
    [InlineData(1234567, "123w")]
    public void CoinsStr_shortens_thousands_and_ten_thousands_rounding_down(int coins, string text)
    {
        GameData.Coins = coins;
        Assert.Equal(text, GameData.CoinsStr);
    }
}
