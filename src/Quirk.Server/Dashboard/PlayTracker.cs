using System.Globalization;

namespace Quirk.Server.Dashboard;

/// <summary>
/// Pairs a device's events into levels and chapters, one event at a time, in the device's order.
/// A start ("LevelStart") names its chapter, and so its level. A completion or failure names only
/// the game number ("level7": the seventh game the device plays), so it belongs to the chapter of
/// the latest start of the same game; a chapter that sends no start of its own is the one after the
/// chapter completed last, and a game with no start at all is of the level after the previous
/// game's (or, on a device's first game seen, the level that the game number has in the list,
/// which the game plays in order). A level is finished at the completion of its last chapter, or
/// once the device moves on to the next level.
/// </summary>
public sealed class PlayTracker(LevelList list)
{
    private const long HourMs = 3_600_000;
    private const long DayMs = 86_400_000;

    public void Apply(DeviceState s, Dictionary<string, DeviceLevel> levels, PlayEvent e, Tally t)
    {
        Count(s, e, t);
        if (e.Kind != "event" || string.IsNullOrEmpty(e.Level)) return;
        switch (e.Name)
        {
            case "LevelStart":
                Start(s, levels, e.Level, e.EventMs, t);
                break;
            case "LevelComplete":
                Ended(s, levels, GameNumber(e.Level), e.EventMs, complete: true, t);
                break;
            case "LevelFail":
                Ended(s, levels, GameNumber(e.Level), e.EventMs, complete: false, t);
                break;
            case "Hint":
            {
                var c = t.Chapter(e.Level);
                c.Hints++;
                c.HintCoins += e.Coins;
                break;
            }
            case "Skip":
            {
                var c = t.Chapter(e.Level);
                c.Skips++;
                c.SkipCoins += e.Coins;
                break;
            }
            case "Replay":
                t.Level(e.Level).Replays++;
                break;
        }
    }

    /// <summary>"level7" is 7; anything else is no game number.</summary>
    public static long? GameNumber(string value)
        => value.StartsWith("level", StringComparison.Ordinal)
           && long.TryParse(value.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : null;

    private static void Count(DeviceState s, PlayEvent e, Tally t)
    {
        var hour = FloorDiv(e.EventMs, HourMs);
        var day = FloorDiv(e.EventMs, DayMs);
        t.Events++;
        t.Hour(hour).Events++;
        t.Day(day).Events++;
        if (s.LastHour != hour)
        {
            t.Hour(hour).Devices++;
            s.LastHour = hour;
        }
        if (s.LastDay != day)
        {
            t.Day(day).Devices++;
            s.LastDay = day;
        }
        if (s.FirstDay < 0)
        {
            s.FirstDay = day;
            t.Devices++;
        }
        else if (!s.Returned && day != s.FirstDay)
        {
            s.Returned = true;
            t.Returned++;
        }
    }

    public static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private void Start(DeviceState s, Dictionary<string, DeviceLevel> levels, string chapter, long ms, Tally t)
    {
        var level = list.LevelOf(chapter);
        if (s.MovableFrom is { } back && s.Chapter == chapter)
        {
            t.Chapter(chapter).Completions--;
            t.Chapter(back).Completions++;
        }
        MoveOn(s, levels, level, t);
        s.Chapter = chapter;
        s.ChapterDone = false;
        s.StartSince = true;
        s.MovableFrom = null;
        t.Chapter(chapter).Starts++;
        Touch(levels, level, ms, t);
    }

    private void Ended(DeviceState s, Dictionary<string, DeviceLevel> levels, long? game, long ms, bool complete, Tally t)
    {
        string level;
        string? chapter;
        string? movableFrom = null;
        if (s.StartSince && s.Chapter is not null)
        {
            chapter = s.Chapter;
            level = list.LevelOf(chapter);
        }
        else if (s.GameLevel is not null && (game is null || game == s.GameNo))
        {
            level = s.GameLevel;
            chapter = s.Chapter;
            if (chapter is null || list.LevelOf(chapter) != level)
            {
                chapter = list.FirstChapter(level);
            }
            else if (s.ChapterDone && list.ChapterAfter(chapter) is { } next)
            {
                if (complete) movableFrom = chapter;
                chapter = next;
            }
        }
        else if (game is { } n)
        {
            // A new game that sent no start.
            var guess = (s.GameLevel is not null && s.GameNo is { } before && n > before ? list.LevelAfter(s.GameLevel, n - before) : null) ?? list.LevelOfGame(n);
            if (guess is null) return;
            level = guess;
            chapter = list.FirstChapter(level);
        }
        else
        {
            return;
        }

        MoveOn(s, levels, level, t);
        var mine = Touch(levels, level, ms, t);
        if (chapter is not null)
        {
            var c = t.Chapter(chapter);
            if (complete) c.Completions++;
            else c.Failures++;
        }
        if (!complete && !mine.Failed)
        {
            mine.Failed = true;
            mine.Dirty = true;
            t.Level(level).Failed++;
        }
        if (complete)
        {
            if (!mine.HadComplete)
            {
                mine.HadComplete = true;
                mine.Dirty = true;
            }
            s.LastCompleteMs = ms;
            // A completion that may yet move back to the chapter before waits for the next event to tell.
            if (chapter is not null && movableFrom is null && list.IsLastChapter(chapter)) Finish(levels, level, ms, t);
        }

        s.GameNo = game ?? s.GameNo;
        s.GameLevel = level;
        s.Chapter = chapter;
        s.ChapterDone = complete;
        s.StartSince = false;
        s.MovableFrom = movableFrom;
    }

    /// <summary>The device has reached <paramref name="level"/>: when that is the one after its current level, the current one was won.</summary>
    private void MoveOn(DeviceState s, Dictionary<string, DeviceLevel> levels, string level, Tally t)
    {
        if (s.GameLevel is not { } current || current == level || list.LevelAfter(current) != level) return;
        if (levels.TryGetValue(current, out var d) && d.HadComplete && d.FinishedMs is null) Finish(levels, current, s.LastCompleteMs, t);
    }

    private DeviceLevel Touch(Dictionary<string, DeviceLevel> levels, string level, long ms, Tally t)
    {
        if (levels.TryGetValue(level, out var d)) return d;
        d = new DeviceLevel { StartedMs = ms, Dirty = true };
        levels[level] = d;
        t.Level(level).Started++;
        var i = list.IndexOf(level);
        if (i > 0 && levels.TryGetValue(list.Levels[i - 1].Id, out var before) && before.FinishedMs is not null)
            t.Level(list.Levels[i - 1].Id).WentOn++;
        return d;
    }

    private void Finish(Dictionary<string, DeviceLevel> levels, string level, long ms, Tally t)
    {
        var d = levels[level];
        if (d.FinishedMs is not null) return;
        d.FinishedMs = ms;
        d.Dirty = true;
        t.Level(level).Finished++;
        t.Duration(level, Math.Max(0, ms - d.StartedMs));
        var i = list.IndexOf(level);
        if (i >= 0 && i + 1 < list.Count && levels.ContainsKey(list.Levels[i + 1].Id)) t.Level(level).WentOn++;
    }
}
