/*
 * Checks the coin counter and the level badge on the playing screen against a balance and a round
 * written to the preferences. Each test has its own GameTestWorld: the constructor builds the UI
 * root in it and saves 100 coins, and Dispose takes it down. The counter is followed through
 * stepped time, from rest through the count until the difference has gone.
 */
using Quirk.Engine.Preferences;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

/// <summary>The playing screen's top bar: the coin total as it moves, and the level badge's tag.</summary>
[Collection(WorldCollection.Name)]
public sealed class CoinCounterTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly UIManager ui;

    public CoinCounterTests()
    {
        ui = ScreenFixture.Root(tw);
        Prefs.SetInt("Coins", 100);
    }

    public void Dispose() => tw.Dispose();

    [Theory]
    [InlineData(-30, "-30", 70)]
    [InlineData(20, "+20", 120)]
    public void The_total_counts_to_the_new_balance_and_the_difference_rises_and_goes(int change, string shown, int total)
    {
        var counter = ScreenFixture.Open<PlayingUI>(ui, GameConst.PLAYING).GetComponentInChildren<CoinCounter>()!;
        tw.Step();
        Assert.Equal("100", counter.total!.text);

        GameData.AddCoins(change);
        // Two frames start the count without ending it: for -30 the total shown must then lie from
        // 71 to 99, for +20 from 101 to 119.
        tw.Step(2);
        Assert.True(counter.change!.SceneObject.ActiveSelf);
        Assert.Equal(shown, counter.change.text);
        Assert.Equal(change > 0 ? counter.gainColor.R : counter.spendColor.R, counter.change.color.R);
        // It counts there: on its way after two frames.
        Assert.InRange(counter.shown, Math.Min(100, total) + 1, Math.Max(100, total) - 1);
        tw.StepSeconds(CoinCounter.CountSeconds);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.total.text);
        tw.StepSeconds(CoinCounter.ChangeSeconds);
        Assert.False(counter.change.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false, "")]
    [InlineData(2, true, "Round 2")]
    public void The_badge_says_which_round_of_the_road_it_is_after_the_first(int round, bool tagged, string tag)
    {
        // The round is saved before the screen opens, since the badge is read as soon as Open
        // returns.
        Prefs.SetInt(PlayRecord.RoundKey, round);
        var badge = ScreenFixture.Open<PlayingUI>(ui, GameConst.PLAYING).GetComponentInChildren<LevelNumberLabel>()!;

        Assert.Equal("Level 1", badge.label!.text);
        Assert.Equal(tagged, badge.tag!.ActiveSelf);
        if (tagged) Assert.Equal(tag, badge.tagLabel!.text);
    }
}
