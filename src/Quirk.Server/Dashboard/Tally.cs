/*
 * Gathers counts in memory while PlayTracker applies events to it. The lookup methods add a zeroed
 * entry on first use and return the stored object, so callers change its fields in place, and even
 * a lookup that changes nothing leaves an entry behind.
 */
namespace Quirk.Server.Dashboard;

/// <summary>What a batch of events (or a whole replay of them) adds to one game's counts; added to the stored counts in one go.</summary>
public sealed class Tally
{
    public sealed class LevelCounts
    {
        public long Started, Finished, Failed, WentOn, Replays;
    }

    public sealed class ChapterCounts
    {
        /// <summary>
        /// Completions can be negative: PlayTracker.Start takes one back from a chapter when it
        /// moves it to the chapter before.
        /// </summary>
        public long Starts, Failures, Completions, Hints, Skips;
        public double HintCoins, SkipCoins;
    }

    public sealed class Activity
    {
        public long Events, Devices;
    }

    public Dictionary<string, LevelCounts> Levels { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ChapterCounts> Chapters { get; } = new(StringComparer.Ordinal);

    public Dictionary<(string Level, int Bucket), long> Durations { get; } = new();

    /// <summary>
    /// Keyed by event time divided by 3,600,000 ms, rounded down: 7,200,000 falls in hour 2.
    /// </summary>
    public Dictionary<long, Activity> Hours { get; } = new();

    public Dictionary<long, Activity> Days { get; } = new();

    public long Events { get; set; }

    public long Devices { get; set; }

    public long Returned { get; set; }

    public LevelCounts Level(string level) => Levels.TryGetValue(level, out var c) ? c : Levels[level] = new LevelCounts();

    public ChapterCounts Chapter(string chapter) => Chapters.TryGetValue(chapter, out var c) ? c : Chapters[chapter] = new ChapterCounts();

    public void Duration(string level, long ms)
    {
        // Keeps only a count per bucket, not the time itself.
        var key = (level, DurationBuckets.Of(ms));
        Durations[key] = Durations.GetValueOrDefault(key) + 1;
    }

    public Activity Hour(long hour) => Hours.TryGetValue(hour, out var a) ? a : Hours[hour] = new Activity();

    public Activity Day(long day) => Days.TryGetValue(day, out var a) ? a : Days[day] = new Activity();
}
