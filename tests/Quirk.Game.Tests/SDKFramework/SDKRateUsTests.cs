/*
 * Checks the store review, which is judged by how long the player stays away from the game. Review
 * opens the store page and keeps the callback; losing focus or being minimised starts the count,
 * and the return answers true from 14 whole seconds on, false below that. A rating is saved in the
 * preferences, after which reviews still open the store but answer nothing. The tests drive a fake
 * clock, so the seconds pass without waiting.
 */
using Quirk.Engine.Preferences;
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.SDKFramework;

[Collection(WorldCollection.Name)]
public sealed class SDKRateUsTests : IDisposable
{
    private readonly GameTestWorld w = new();
    private readonly List<string> opened = new();

    public SDKRateUsTests()
    {
        // Records the address instead of opening it, and reports success.
        w.World.Device.UrlOpener = url =>
        {
            opened.Add(url);
            return true;
        };
        // A whole number of seconds, so the rounding of the two ends cannot disturb tests that do
        // not set the clock themselves.
        w.Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(1_000_000);
    }

    public void Dispose() => w.Dispose();

    // Away for the given seconds: to the background (focus lost, then minimised), and back.
    private void Away(double seconds, bool minimise = true)
    {
        w.World.SetFocus(false);
        if (minimise) w.World.SetPause(true);
        w.Clock.UtcNow = w.Clock.UtcNow.AddSeconds(seconds);
        if (minimise) w.World.SetPause(false);
        w.World.SetFocus(true);
    }

    [Theory]
    [InlineData(0, 20, true, true)]
    [InlineData(0, 14, true, false)]
    [InlineData(0, 13, false, true)]
    [InlineData(0, 10, false, false)]
    // Both ends are rounded to whole seconds, halves to even: 100.5 → 100 and 113.6 → 114.
    [InlineData(0.5, 13.1, true, false)]
    // 101.5 → 102 and 115.4 → 115.
    [InlineData(1.5, 13.9, false, false)]
    public void A_review_is_answered_at_the_return_by_the_whole_seconds_away(double offset, double seconds, bool rated, bool minimise)
    {
        // The offset moves the start off a whole second. From 100.5, 13.1 seconds give 114 - 100 =
        // 14 and a rating; from 101.5, the longer 13.9 seconds give 115 - 102 = 13 and none.
        w.Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(100 + offset);
        var answers = new List<bool>();
        SDKBinding.Instance.Review(answers.Add);
        Assert.Equal(["market://details?id=com.quirk.game"], opened);

        Away(seconds, minimise);
        Assert.Equal([rated], answers);
        Assert.Equal(rated, SDKRateUs.Instance.isHasRateUs());
        Assert.Equal(rated, SDKBinding.Instance.AlreadyReview());
        // An absent key reads as 0 here, so an unrated visit matches whether or not anything was
        // saved.
        Assert.Equal(rated, w.SavedInts().GetValueOrDefault("_KELVO_RATE_US_") == 1);
        // A second, longer absence must not answer again: the callback is used up by the first
        // return.
        Away(30);
        Assert.Single(answers);
    }

    [Fact]
    public void A_short_visit_can_be_followed_by_another_review_and_after_a_rating_nothing_more_is_answered()
    {
        var answers = new List<string>();
        var rate = SDKRateUs.Instance;
        rate.Review(ok => answers.Add("first " + ok));
        Away(5);
        rate.Review(ok => answers.Add("second " + ok));
        Away(60);
        rate.Review(ok => answers.Add("third " + ok));
        Away(60);
        // The third review has no answer because the second one was rated, yet the store was
        // opened all three times.
        Assert.Equal(["first False", "second True"], answers);
        Assert.Equal(3, opened.Count);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Losing_focus_or_being_minimised_alone_is_going_away(bool focus, bool minimise)
    {
        var answers = new List<bool>();
        SDKRateUs.Instance.Review(answers.Add);
        if (focus) w.World.SetFocus(false);
        if (minimise) w.World.SetPause(true);
        w.Clock.UtcNow = w.Clock.UtcNow.AddSeconds(20);
        if (minimise) w.World.SetPause(false);
        if (focus) w.World.SetFocus(true);
        Assert.Equal([true], answers);
    }

    /// <summary>
    /// The count runs 6 + 9 = 15 seconds from the lost focus, which is enough. Started again at the
    /// minimise it would be 9, and the answer would be false.
    /// </summary>
    [Fact]
    public void Away_counts_from_the_focus_lost_not_from_the_minimise_that_follows()
    {
        var answers = new List<bool>();
        SDKRateUs.Instance.Review(answers.Add);
        w.World.SetFocus(false);
        w.Clock.UtcNow = w.Clock.UtcNow.AddSeconds(6);
        w.World.SetPause(true);
        w.Clock.UtcNow = w.Clock.UtcNow.AddSeconds(9);
        w.World.SetPause(false);
        w.World.SetFocus(true);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Leaving_without_a_review_changes_nothing_but_the_time_kept()
    {
        var rate = SDKRateUs.Instance;
        Away(100);
        // The clock has moved on to 1,000,100 by now, so the value kept is the moment of leaving,
        // not of the return.
        Assert.Equal(1_000_000, rate._timeCheck);
        Assert.False(rate.isHasRateUs());
        Assert.False(Prefs.HasKey("_KELVO_RATE_US_"));
    }

    [Fact]
    public void Without_a_way_to_open_the_store_a_line_says_so_and_the_review_waits_for_the_next_return()
    {
        w.World.Device.UrlOpener = null;
        var answers = new List<bool>();
        SDKRateUs.Instance.Review(answers.Add);
        Assert.Contains(w.Log, l => l.StartsWith("[plain] ", StringComparison.Ordinal) && l.EndsWith("market://details?id=com.quirk.game", StringComparison.Ordinal));
        Assert.Empty(answers);
        // The callback survives a store page that could not be opened, and 3 seconds away is too
        // short to count as rated.
        Away(3);
        Assert.Equal([false], answers);
    }
}
