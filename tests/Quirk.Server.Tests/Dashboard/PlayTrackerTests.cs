/*
 * Feeds short scripts of events to PlayTracker and compares the counts that land in a Tally. Play
 * turns each line into a PlayEvent through Parse and applies it to one device; Chapters and Levels
 * then write the tally as short strings, the form the expected values have. Play builds a new
 * tracker on each call, so whatever must last between calls lives in the Device and Tally passed
 * in. The last tests check the duration buckets, their median and the reading of game numbers on
 * their own.
 */
using Quirk.Server.Dashboard;

namespace Quirk.Server.Tests.Dashboard;

/// <summary>
/// Pairing a device's events into levels and chapters, on a small list: L1 [L1_A, L1_B],
/// L2 [L2_C, L2_D, L2_Last], L3 [L3_F]. Events are written "start L1_A", "complete 1" (the game
/// number), "fail 2", "hint L1_A 30", "replay L1", each a second after the one before.
/// </summary>
public sealed class PlayTrackerTests
{
    private static readonly LevelList List = LevelList.Read(Path.Combine(RepoPaths.Root, "tests", "Quirk.Server.Tests", "Fixtures", "DashboardContent"));

    /// <summary>
    /// What is remembered of one device from event to event. Passing the same one to Play again
    /// carries its story on; a new one is a new device.
    /// </summary>
    private sealed class Device
    {
        public readonly DeviceState State = new();
        public readonly Dictionary<string, DeviceLevel> Levels = new();
    }

    /// <summary>
    /// A start, hint, skip or replay carries the id as written, while complete and fail carry a
    /// game number: "complete 2" becomes level2. A third word is the coins, 0 without one. An
    /// unknown first word throws, so a slip in a script can't pass unnoticed.
    /// </summary>
    private static PlayEvent Parse(string line, long ms)
    {
        var p = line.Split(' ');
        var (name, level) = p[0] switch
        {
            "start" => ("LevelStart", p[1]),
            "complete" => ("LevelComplete", "level" + p[1]),
            "fail" => ("LevelFail", "level" + p[1]),
            "hint" => ("Hint", p[1]),
            "skip" => ("Skip", p[1]),
            "replay" => ("Replay", p[1]),
            "other" => ("um_user_register", null),
            _ => throw new ArgumentException(line),
        };
        return new PlayEvent("event", name, level, p.Length > 2 ? double.Parse(p[2]) : 0, ms, 0);
    }

    /// <summary>Plays the lines on one device, a second apart from <paramref name="startMs"/>.</summary>
    private static Tally Play(string script, Device? device = null, Tally? tally = null, long startMs = 1_000_000_000)
    {
        // Left out, the device and the tally are new, so a script stands alone unless the caller
        // passes them in.
        device ??= new Device();
        tally ??= new Tally();
        var tracker = new PlayTracker(List);
        var ms = startMs;
        foreach (var line in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            tracker.Apply(device.State, device.Levels, Parse(line, ms), tally);
            ms += 1000;
        }
        return tally;
    }

    /// <summary>
    /// Written as id:starts/completions/failures, so L1_A:3/1/2 is three starts, one completion and
    /// two failures. Chapters with hints or skips alone are left out, and the ordinal order makes
    /// the strings comparable.
    /// </summary>
    private static string Chapters(Tally t) => string.Join(" ", t.Chapters.OrderBy(c => c.Key, StringComparer.Ordinal)
        .Where(c => c.Value.Starts != 0 || c.Value.Completions != 0 || c.Value.Failures != 0)
        .Select(c => $"{c.Key}:{c.Value.Starts}/{c.Value.Completions}/{c.Value.Failures}"));

    /// <summary>
    /// Written as id:started/finished/failed/went on. Nothing is left out here, so a level that was
    /// merely replayed would show with four zeros.
    /// </summary>
    private static string Levels(Tally t) => string.Join(" ", t.Levels.OrderBy(c => c.Key, StringComparer.Ordinal)
        .Select(c => $"{c.Key}:{c.Value.Started}/{c.Value.Finished}/{c.Value.Failed}/{c.Value.WentOn}"));

    /// <summary>
    /// Each row is a description, a script, the chapters and the levels expected. Much turns on a
    /// second completion without a start between. After "start L2_C; complete 2; complete 2" it may
    /// be L2_C again or L2_D, whose start was not sent. If "start L2_D" follows, it was L2_C again
    /// (1/2/0); if "start L2_Last" follows, it stays with L2_D (0/1/0).
    /// </summary>
    public static TheoryData<string, string, string, string> Scripts() => new()
    {
        {
            "every chapter starts",
            "start L1_A; complete 1; start L1_B; complete 1; start L2_C; complete 2",
            "L1_A:1/1/0 L1_B:1/1/0 L2_C:1/1/0",
            "L1:1/1/0/1 L2:1/0/0/0"
        },
        {
            "a chapter that sends no start is the one after the chapter completed",
            "start L2_C; complete 2; complete 2; start L2_Last; complete 2",
            "L2_C:1/1/0 L2_D:0/1/0 L2_Last:1/1/0",
            "L2:1/1/0/0"
        },
        {
            "a second completion of one chapter stays with it when the next chapter's start follows",
            "start L2_C; complete 2; complete 2; start L2_D; complete 2",
            "L2_C:1/2/0 L2_D:1/1/0",
            "L2:1/0/0/0"
        },
        {
            "a failure and the chapter's start again",
            "start L1_A; fail 1; start L1_A; fail 1; start L1_A; complete 1",
            "L1_A:3/1/2",
            "L1:1/0/1/0"
        },
        {
            "a game that sends no start is of the level after the game before",
            "start L1_A; complete 1; start L1_B; complete 1; fail 2; complete 2",
            "L1_A:1/1/0 L1_B:1/1/0 L2_C:0/1/1",
            "L1:1/1/0/1 L2:1/0/1/0"
        },
        {
            "a device's first game without a start is the level its number has in the list, from the first again after the last",
            "fail 3; complete 3; fail 4",
            "L1_A:0/0/1 L3_F:0/1/1",
            "L1:1/0/1/0 L3:1/1/1/0"
        },
        {
            "a game without a start after games whose events were lost is as many levels on",
            "fail 1; complete 1; fail 3",
            "L1_A:0/1/1 L3_F:0/0/1",
            "L1:1/0/1/0 L3:1/0/1/0"
        },
        {
            "a game without a start follows the device's own last level, even where its number says otherwise (the list changed)",
            "start L2_C; complete 1; complete 1; start L2_Last; complete 1; fail 2",
            "L2_C:1/1/0 L2_D:0/1/0 L2_Last:1/1/0 L3_F:0/0/1",
            "L2:1/1/0/1 L3:1/0/1/0"
        },
        {
            "a level is won once the device's next game begins, when its last completion could have been a second one of the chapter before",
            "start L1_A; complete 1; complete 1; fail 2",
            "L1_A:1/1/0 L1_B:0/1/0 L2_C:0/0/1",
            "L1:1/1/0/1 L2:1/0/1/0"
        },
        {
            "a completion that may be a second one of the chapter before wins nothing while the last chapter's own start may follow",
            "start L1_A; complete 1; complete 1; start L1_B",
            "L1_A:1/2/0 L1_B:1/0/0",
            "L1:1/0/0/0"
        },
        {
            "a level is won once the device moves on, when its last completion could have been a second one of the chapter before",
            "start L1_A; complete 1; complete 1; start L2_C",
            "L1_A:1/1/0 L1_B:0/1/0 L2_C:1/0/0",
            "L1:1/1/0/1 L2:1/0/0/0"
        },
        {
            "going back to an earlier level (a replay) wins nothing",
            "start L1_A; complete 1; start L1_B; complete 1; start L2_C; complete 2; replay L1; start L1_A; complete 3; start L1_B; complete 3",
            "L1_A:2/2/0 L1_B:2/2/0 L2_C:1/1/0",
            "L1:1/1/0/1 L2:1/0/0/0"
        },
        {
            "a chapter the list does not know counts under the level its id starts with, and a game after it by its number",
            "start Bonus_X; complete 9; fail 10; start Solo; complete 11",
            "Bonus_X:1/1/0 L1_A:0/0/1 Solo:1/1/0",
            "Bonus:1/0/0/0 L1:1/0/1/0 Solo:1/0/0/0"
        },
    };

    /// <summary>
    /// A game without a start is placed from the device's last one: in "fail 1; complete 1; fail 3"
    /// game 3 is two after game 1, so two levels after L1, which is L3. With no game before it the
    /// number alone decides, and on this list of three "fail 4" is L1 again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Events_are_paired_into_chapters_and_levels(string what, string script, string chapters, string levels)
    {
        var t = Play(script);
        // Plain comparisons with a message, so a failure names the script and shows what was
        // counted.
        Assert.True(chapters == Chapters(t), $"{what}: chapters {Chapters(t)}");
        // A completion that might belong to the chapter before wins the level only when the device
        // moves on. After "start L1_A; complete 1; complete 1" a "fail 2" makes L1 1/1/0/1, but
        // "start L1_B" leaves it at 1/0/0/0.
        Assert.True(levels == Levels(t), $"{what}: levels {Levels(t)}");
    }

    [Fact]
    public void A_device_played_in_batches_counts_as_one_played_at_once()
    {
        // Sixteen events, so five batches of three and one of a single event. The first cut falls
        // after the second "complete 1", before the "start L1_B" that settles which chapter it
        // belongs to.
        const string Script = "start L1_A; complete 1; complete 1; start L1_B; complete 1; start L2_C; fail 2; start L2_C; complete 2; complete 2; hint L2_Last 30; skip L2_Last 60; start L2_Last; complete 2; fail 3; complete 3";
        var whole = Play(Script);
        // One device for all batches, as the tracker has to pick up in the middle of a level.
        var device = new Device();
        var parts = Script.Split(';');
        var split = new Tally();
        var ms = 1_000_000_000L;
        for (var at = 0; at < parts.Length; at += 3)
        {
            // A new tally for each batch, added to the sum below. A completion that a later batch
            // assigns to another chapter must therefore show there as a difference, as the earlier
            // tally has already been added.
            var batch = new Tally();
            Play(string.Join(';', parts.Skip(at).Take(3)), device, batch, ms);
            // Three events a second apart, so the next batch starts at the time it would have in
            // the whole run.
            ms += 3000;
            foreach (var (k, v) in batch.Chapters)
            {
                var c = split.Chapter(k);
                (c.Starts, c.Completions, c.Failures, c.Hints, c.Skips) = (c.Starts + v.Starts, c.Completions + v.Completions, c.Failures + v.Failures, c.Hints + v.Hints, c.Skips + v.Skips);
            }
            foreach (var (k, v) in batch.Levels)
            {
                var l = split.Level(k);
                (l.Started, l.Finished, l.Failed, l.WentOn) = (l.Started + v.Started, l.Finished + v.Finished, l.Failed + v.Failed, l.WentOn + v.WentOn);
            }
        }
        Assert.Equal(Chapters(whole), Chapters(split));
        Assert.Equal(Levels(whole), Levels(split));
        // Fixed figures as well, since both ways of playing could agree on a wrong count.
        Assert.Equal("L1_A:1/2/0 L1_B:1/1/0 L2_C:2/1/1 L2_D:0/1/0 L2_Last:1/1/0 L3_F:0/1/1", Chapters(whole));
        Assert.Equal("L1:1/1/0/1 L2:1/1/1/1 L3:1/1/1/0", Levels(whole));
        Assert.Equal((1, 1, 30.0, 60.0), (whole.Chapters["L2_Last"].Hints, whole.Chapters["L2_Last"].Skips, whole.Chapters["L2_Last"].HintCoins, whole.Chapters["L2_Last"].SkipCoins));
    }

    [Fact]
    public void A_level_is_timed_from_its_first_start_to_its_finish()
    {
        // L1 takes 3 s (its start at 0 s, its last completion at 3 s), L2 4 s (from 4 s to 8 s).
        var t = Play("start L1_A; complete 1; start L1_B; complete 1; start L2_C; complete 2; complete 2; start L2_Last; complete 2");
        // A duration is kept under its level and bucket, not as milliseconds, so the expected
        // times go through the same bucketing.
        Assert.Equal([("L1", DurationBuckets.Of(3000)), ("L2", DurationBuckets.Of(4000))], t.Durations.Keys.OrderBy(k => k.Level));
        Assert.Equal(3000, DurationBuckets.Middle(DurationBuckets.Of(3000)), 3000 * 0.005);
        Assert.Equal(1, t.Levels["L1"].WentOn);
    }

    [Fact]
    public void Replays_and_hints_are_counted_where_they_say()
    {
        var t = Play("replay L2; replay L2; hint L1_A 20; hint L1_A 20; skip L1_B 100");
        Assert.Equal(2, t.Levels["L2"].Replays);
        Assert.Equal((2, 40.0, 0), (t.Chapters["L1_A"].Hints, t.Chapters["L1_A"].HintCoins, t.Chapters["L1_A"].Skips));
        Assert.Equal((1, 100.0), (t.Chapters["L1_B"].Skips, t.Chapters["L1_B"].SkipCoins));
        // Replays, hints and skips alone don't make a level started. They are also counted by
        // event, not by device: two replays from one device give 2.
        Assert.DoesNotContain(t.Levels, l => l.Value.Started > 0);
    }

    [Fact]
    public void Every_event_counts_in_its_hour_and_day_and_a_device_once_in_each_and_once_on_coming_back_another_day()
    {
        const long Hour = 3_600_000;
        var device = new Device();
        var t = new Tally();
        // The start of day 20,000 counted from zero, in milliseconds; the keys of Days and Hours
        // below are the time divided by a day and by an hour.
        var day0 = 20_000 * 24 * Hour;
        // At 5 h and 6 h the device is on day 20,000, at 30 h on day 20,001 and at 50 h on day
        // 20,002, which makes 3 + 2 + 1 + 1 = 7 events.
        foreach (var (at, n) in new[] { (day0 + 5 * Hour, 3), (day0 + 6 * Hour, 2), (day0 + 30 * Hour, 1), (day0 + 50 * Hour, 1) })
            Play(string.Join(";", Enumerable.Repeat("other", n)), device, t, at);
        // Another device, twice on one day only.
        Play("other; other", null, t, day0 + 5 * Hour + 10);

        Assert.Equal(9, t.Events);
        // Three events of the first device and two of the other, 10 ms later in the same hour.
        Assert.Equal((5L, 2L), (t.Hours[day0 / Hour + 5].Events, t.Hours[day0 / Hour + 5].Devices));
        Assert.Equal((2L, 1L), (t.Hours[day0 / Hour + 6].Events, t.Hours[day0 / Hour + 6].Devices));
        Assert.Equal((7L, 2L), (t.Days[20_000].Events, t.Days[20_000].Devices));
        Assert.Equal((1L, 1L), (t.Days[20_001].Events, t.Days[20_001].Devices));
        // The first device came back on two later days and still counts once; the other was seen
        // on a single day.
        Assert.Equal((2L, 1L), (t.Devices, t.Returned));
    }

    [Fact]
    public void Without_a_level_list_chapters_count_under_their_ids_prefix_and_a_game_without_a_start_is_left_out()
    {
        var device = new Device();
        var t = new Tally();
        var tracker = new PlayTracker(LevelList.Empty);
        var ms = 0L;
        // The time is raised before each call, so the events fall at 1, 2, 3 and 4 seconds.
        foreach (var line in new[] { "start L1_A", "complete 1", "fail 2", "hint L2_C 5" }) tracker.Apply(device.State, device.Levels, Parse(line, ms += 1000), t);
        Assert.Equal("L1_A:1/1/0", Chapters(t));
        // Started but not finished: an empty list can't say that L1_A was the last chapter. The
        // failure of game 2 has no level to go to and shows in neither string, yet it is among the
        // four events below.
        Assert.Equal("L1:1/0/0/0", Levels(t));
        Assert.Equal(4, t.Events);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(7L)]
    [InlineData(999L)]
    [InlineData(61_000L)]
    [InlineData(86_400_000L)]
    public void A_time_is_kept_within_half_a_percent(long ms)
    {
        // The tolerance is half a percent, plus half a millisecond for rounding on very short
        // times: 0.535 ms at 7 ms, about 7 minutes at a whole day.
        Assert.Equal(ms, DurationBuckets.Middle(DurationBuckets.Of(ms)), ms * 0.005 + 0.5);
        Assert.Equal(ms, DurationBuckets.Median([(DurationBuckets.Of(ms), 1)])!.Value, ms * 0.005 + 0.5);
    }

    [Fact]
    public void The_median_is_the_lower_middle_time()
    {
        (int, long)[] counts = [(DurationBuckets.Of(9000), 2), (DurationBuckets.Of(1000), 1), (DurationBuckets.Of(5000), 1), (DurationBuckets.Of(300), 0)];
        // In order the times are 1000, 5000, 9000, 9000; of the two in the middle the lower is
        // taken. The counts come unsorted, and the bucket with a count of 0 adds nothing.
        Assert.Equal(5000, DurationBuckets.Median(counts)!.Value, 5000 * 0.005);
        // Now 9000 twice and 1000 twice, the latter as two entries for one bucket, which must add
        // up: the second of four is 1000.
        Assert.Equal(1000, DurationBuckets.Median(counts.Take(..1).Concat(counts[1..2]).Concat([(DurationBuckets.Of(1000), 1)]))!.Value, 1000 * 0.005);
        // A bucket with a count of 0 is no time at all, so there is no median.
        Assert.Null(DurationBuckets.Median([(DurationBuckets.Of(300), 0)]));
    }

    /// <summary>
    /// The value must be lower-case "level" followed by digits alone, and the number at least 1, as
    /// games count from 1; everything else gives null.
    /// </summary>
    [Theory]
    [InlineData("level7", 7L)]
    [InlineData("level1", 1L)]
    [InlineData("level0", null)]
    [InlineData("Level7", null)]
    [InlineData("level", null)]
    [InlineData("level-2", null)]
    [InlineData("level7a", null)]
    public void Game_numbers_are_read_from_level_values(string value, long? number) => Assert.Equal(number, PlayTracker.GameNumber(value));
}
