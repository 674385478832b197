/*
 * Exercises PlayRecord over the preference store: how it reads values of a wrong type or range,
 * what its writes leave behind, how played time is worded and how free hints are spent and given
 * back. The tests plant raw values through Prefs under PlayRecord's keys and read them through
 * PlayRecord, or the other way round.
 */
using Quirk.Engine.Preferences;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Data;

[Collection(WorldCollection.Name)]
public sealed class PlayRecordTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Damaged_values_read_as_nothing_recorded_and_the_next_write_mends_them()
    {
        // Two values of the wrong type, a negative time, and a hint list with blank and repeated
        // entries.
        Prefs.SetInt(PlayRecord.PortraitsKey, 7);
        Prefs.SetString(PlayRecord.RoundKey, "two");
        Prefs.SetInt(PlayRecord.PlaySecondsKey, -50);
        Prefs.SetString(PlayRecord.FreeHintsKey, " ,,Level1, ,Level1");

        Assert.Empty(PlayRecord.Portraits);
        Assert.Equal(1, PlayRecord.Round);
        Assert.Equal(0, PlayRecord.PlaySeconds);
        Assert.True(PlayRecord.FreeHintUsed("Level1"));
        Assert.False(PlayRecord.FreeHintUsed(""));

        // Only two of the five are recorded: the repeat, the blank and the one holding a comma are
        // left out.
        PlayRecord.AddPortraits(["Level2", "Level3", "Level2", "a,b", " "]);
        PlayRecord.NextRound();
        // Each write is saved at once.
        Assert.Equal(2, tw.SavedInts()[PlayRecord.RoundKey]);
        PlayRecord.AddPlaySeconds(30);
        // Five below the limit plus 30 would overflow an int, so the total must stop at
        // int.MaxValue.
        Prefs.SetInt(PlayRecord.PlaySecondsKey, int.MaxValue - 5);
        PlayRecord.AddPlaySeconds(30);

        Assert.Equal(["Level2", "Level3"], PlayRecord.Portraits.Order());
        Assert.Equal(2, PlayRecord.Round);
        Assert.Equal(int.MaxValue, PlayRecord.PlaySeconds);
        Assert.Equal(2, tw.SavedInts()[PlayRecord.RoundKey]);
    }

    /// <summary>
    /// Remainders are dropped below an hour, so 3599 s is 59 min; from an hour on the minutes take
    /// two digits, 3900 - 3600 = 300 s giving 05.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(60, "1 min")]
    [InlineData(3599, "59 min")]
    [InlineData(3600, "1 h 00 min")]
    [InlineData(3900, "1 h 05 min")]
    public void Time_played_reads_in_the_largest_unit_that_fits(int seconds, string text) => Assert.Equal(text, PlayRecord.TimeText(seconds));

    [Fact]
    public void A_won_level_gets_its_free_hint_back_and_the_others_keep_theirs_spent()
    {
        foreach (var id in new[] { "Level1", "Level2", "Level3" }) PlayRecord.UseFreeHint(id);

        PlayRecord.RestoreFreeHint("Level2");
        // Level9 was never spent, so restoring it must change nothing.
        PlayRecord.RestoreFreeHint("Level9");

        Assert.Equal([true, false, true], new[] { "Level1", "Level2", "Level3" }.Select(PlayRecord.FreeHintUsed));
        Assert.Equal(["Level1", "Level3"], Prefs.GetString(PlayRecord.FreeHintsKey).Split(',').Order());
    }
}
