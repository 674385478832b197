/*
 * Runs the desktop program headless as a separate process, lets the built-in player work through
 * the levels, and judges the run by what it leaves behind. Each test passes a data folder and a
 * log file inside its own temporary folder, checks the exit code first, then reads the log, the
 * saved preferences and, where needed, the level catalogue or the analytics. Expected counts and
 * coin totals are worked out from ContentLevels.Ids, so they follow the number of levels, while
 * some level and chapter names are written out. The log wording is part of what is tested:
 * changing a line in the program can break these checks.
 */
using System.Text.Json;
using Quirk.Desktop.Tests.Support;
using Quirk.Testing;

namespace Quirk.Desktop.Tests.EndToEnd;

/// <summary>The real program and content, played by the built-in player.</summary>
public sealed class AutoplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so every
    /// test starts with no saved progress, and only runs within one test share a data folder.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Reads prefs.json afresh on each call, so a call after a second run sees the new values. Only
    /// top-level numbers are kept; one that is not a 32-bit whole number would throw.
    /// </summary>
    private Dictionary<string, int> SavedInts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "prefs.json")));
        return doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Number).ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>
    /// Two runs share one data folder: the first plays the whole list from nothing, the second must
    /// find that progress and still be able to play. The checks in between use the files of the
    /// first run, so they have to stay ahead of the second.
    /// </summary>
    [Fact]
    public void Every_level_is_won_and_paid_and_a_second_run_starts_over_from_the_saved_progress()
    {
        var ids = ContentLevels.Ids;
        var count = ids.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var r = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", count, "--autoplay-log", "--seed", "7", "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        string[] lap = ["[warning] HomeState 状态切换至 GameState", "[warning] GameState 状态切换至 ConclusionState", "[warning] ConclusionState 状态切换至 HomeState"];
        // The last lap is cut to two steps because the run ends on the conclusion without going
        // home. With 3 levels that makes 1 login line, 2 full laps of 3 and 2 closing lines, 9 in
        // all.
        Assert.Equal(["[warning] LoginState 状态切换至 HomeState", .. Enumerable.Range(0, ids.Count - 1).SelectMany(_ => lap), .. lap[..2]], log.Where(l => l.Contains(" 状态切换至 ")));
        // && binds tighter than ||, so every Erase line is kept, and autoplay lines are kept
        // unless they report a tap, press or release.
        var story = log.Where(l => l.StartsWith("[plain] Erase: ") || l.StartsWith("[plain] autoplay: ") && !l.StartsWith("[plain] autoplay: tap ")
            && !l.StartsWith("[plain] autoplay: press ") && !l.StartsWith("[plain] autoplay: release ")).ToList();
        // The first six lines are compared whole, which places both Erase chapters between the
        // first and second victory, each started and completed once and in this order.
        Assert.Equal(
            [
                "[plain] autoplay: victory 1",
                "[plain] Erase: Level2_Tears started", "[plain] Erase: Level2_Tears completed",
                "[plain] Erase: Level2_Plaster started", "[plain] Erase: Level2_Plaster completed",
                "[plain] autoplay: victory 2",
            ],
            story.Take(6));
        // Range takes a start and a count, so this gives victories 3 up to the last level: with 10
        // levels, 8 lines from 3 to 10. The first two were matched above.
        Assert.Equal([.. Enumerable.Range(3, ids.Count - 2).Select(n => "[plain] autoplay: victory " + n), "[plain] autoplay: " + count + " victories, the run ends"],
            story.Skip(6).Where(l => l.StartsWith("[plain] autoplay: victory ") || l.EndsWith(" the run ends")));
        // Each level played once: every chapter opens exactly once (a chapter solved twice would open its successor twice).
        var opened = log.Where(l => l.StartsWith("[plain] chapter ") && l.EndsWith(" opened")).ToList();
        Assert.Empty(opened.GroupBy(l => l).Where(g => g.Count() > 1).Select(g => g.Key));
        // The third word of an opened line is the chapter, and the part before its underscore is
        // the level, so Level2_Tears gives Level2. Distinct keeps the order of first appearance,
        // which makes this a check of the playing order too.
        Assert.Equal(ids, opened.Select(l => l.Split(' ')[2].Split('_')[0]).Distinct());
        // The drawing chapter of the birthday opens its closing card, as the drawing rule names it.
        Assert.Equal(["[plain] chapter Level3_ChapterBase1 opened", "[plain] chapter Level3_ChapterBase2 opened", "[plain] chapter Level3_ChapterBase7 opened"],
            opened.Where(l => l.StartsWith("[plain] chapter Level3_")));
        // The press lines show that each kind of chapter was really worked by the player's input
        // and not just passed over. One matching line is enough for each.
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Jigsaw Level3_ChapterBase1"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Draw Level3_ChapterBase2"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Strips Level4_Strips"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Trace Level5_Trace"));
        Assert.Contains("[plain] seed 7", log);
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Erase Level2_Tears"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: tap ") && l.EndsWith(" VictoryGame next"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        // Kept in a variable because the second run changes the saved value, and its reward is
        // measured against this one.
        var coins = SavedInts()["Coins"];
        Assert.True(coins >= 50 * ids.Count, $"coins {coins}");
        // The number stands one above the victories so far: the level count plus 1 here, and plus
        // 2 after the single level of the second run.
        Assert.Equal(ids.Count + 1, SavedInts()["GameNumber"]);
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "Level1.0#1.json"))).RootElement;
        Assert.Equal("1.0", catalogue.GetProperty("Version").GetString());
        var levels = catalogue.GetProperty("levelJsonData").GetProperty("levelInfos").EnumerateArray().ToList();
        // The catalogue must list the levels in the same order as the content, which the indexes 1
        // and 2 below depend on for Level2 and Level3.
        Assert.Equal(ids, levels.Select(l => l.GetProperty("level_id").GetString()));
        var fall = levels[1].GetProperty("chapterInfos").EnumerateArray().ToList();
        Assert.Equal(["Level2_Fall", "Level2_Tears", "Level2_Plaster", "Level2_Better"], fall.Select(c => c.GetProperty("chapter_id").GetString()));
        var birthday = levels[2].GetProperty("chapterInfos").EnumerateArray().ToList();
        Assert.Equal(["Level3_ChapterBase1", "Level3_ChapterBase2", "Level3_ChapterBase7"], birthday.Select(c => c.GetProperty("chapter_id").GetString()));
        foreach (var level in levels)
        {
            Assert.True(level.GetProperty("level_finish").GetBoolean(), level.GetProperty("level_id").GetString());
            Assert.All(level.GetProperty("chapterInfos").EnumerateArray(), c => Assert.True(c.GetProperty("chapter_finish").GetBoolean()));
        }

        // Everything is finished: the second run starts over at the opening.
        var again = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", "1", "--data-dir", dir["data"], "--log-file", dir["again.log"]);

        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Equal(coins + 50, SavedInts()["Coins"]);
        Assert.Equal(ids.Count + 2, SavedInts()["GameNumber"]);
        // The second run is given no --autoplay-log, and its log must hold no tap lines. The
        // absence of Erase lines shows that it did not go on to Level2, where those chapters are.
        var againLog = File.ReadAllLines(dir["again.log"]);
        Assert.DoesNotContain(againLog, l => l.Contains(" autoplay: tap "));
        Assert.DoesNotContain(againLog, l => l.StartsWith("[plain] Erase: "));
    }

    /// <summary>
    /// Follows each deliberate mistake through the log to the failure screen and past it, then
    /// checks that the full number of victories is still reached.
    /// </summary>
    [Fact]
    public void With_mistakes_each_chapter_that_can_fail_fails_once_for_each_mistake_and_every_level_is_still_won()
    {
        var n = ContentLevels.Ids.Count;
        var r = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--autoplay-mistakes", "--autoplay-log", "--levels", n.ToString(), "--seed", "7",
            "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        Assert.Contains($"[plain] autoplay: {n} victories, the run ends", log);
        // The failure road as the player saw it: the mistake, the report, the reset, the failure screen.
        var road = log.Where(l => l.StartsWith("[plain] autoplay: ") && (l.Contains(" mistake in ") || l.Contains(": LevelFail reported")
            || l.EndsWith(": the chapter is reset") || l.EndsWith(": ChapterFinalUI opened") || l.Contains(" victory "))).ToList();
        // The index is the position within road, not within the mistakes, so the lines after a
        // mistake can be looked up from it.
        var mistakes = road.Select((l, i) => (l, i)).Where(x => x.l.Contains(" mistake in ")).ToList();
        foreach (var (line, i) in mistakes)
        {
            // Cuts the chapter out between the fixed beginning and the next colon: "mistake in
            // Level7_Kiss: a drop off the goal" gives Level7_Kiss. The three lines after it in
            // road must name the same chapter, so another mistake or a victory in between fails
            // the test.
            var chapter = line["[plain] autoplay: mistake in ".Length..line.IndexOf(": ", "[plain] autoplay: mistake in ".Length, StringComparison.Ordinal)];
            Assert.StartsWith($"[plain] autoplay: {chapter}: LevelFail reported (level", road[i + 1]);
            Assert.Equal([$"[plain] autoplay: {chapter}: the chapter is reset", $"[plain] autoplay: {chapter}: ChapterFinalUI opened"], road.Skip(i + 2).Take(2));
        }
        // Equal counts rule out a failure that no mistake caused. The next check asks for as many
        // taps that leave the failure screen.
        Assert.Equal(mistakes.Count, road.Count(l => l.Contains(": LevelFail reported")));
        Assert.Equal(mistakes.Count, log.Count(l => l.StartsWith("[plain] autoplay: tap ") && l.EndsWith(" ChapterFinalUI next")));
        // Only levels 6 to 9 are pinned by name. Level9_Call appears twice because it has two ways
        // to fail, and Level8 is in the filter so that any mistake there would break the list.
        Assert.Equal(
            [
                "Level6_Pack: a wrong tap while the gate is up", "Level7_Kiss: a drop off the goal",
                "Level9_Call: a wrong person", "Level9_Call: a wrong number",
            ],
            mistakes.Select(m => m.l["[plain] autoplay: mistake in ".Length..]).Where(m => m.StartsWith("Level6_") || m.StartsWith("Level7_") || m.StartsWith("Level8_") || m.StartsWith("Level9_")));
        // Try again on the failure screen asks for home from the game state, which is refused, and makes the level again;
        // the option chapter's pause handler reports its own end as an error.
        Assert.All(log.Where(l => l.StartsWith("[error]")), l => Assert.Matches("^\\[error\\] (game\t 未找到需要切换的状态 : (home|game)|设置暂停结束)$", l));
    }

    /// <summary>
    /// Checks the order of events around each video and the coins before and after it, for two
    /// victories in one run.
    /// </summary>
    [Fact]
    public void With_videos_each_victory_plays_our_own_video_to_the_end_and_pays_the_multiplied_bonus()
    {
        // Our own ads need no network; the other services lead nowhere.
        const string nowhere = "http://127.0.0.1:9";
        var r = DesktopProcess.Run(dir.Path, new Dictionary<string, string> { ["QUIRK_SERVICES__ENABLED"] = "true" },
            "--headless", "--autoplay", "--autoplay-video", "--levels", "2", "--seed", "7", "--game-server", nowhere, "--param-server", nowhere, "--update-host", nowhere,
            "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        var road = log.Where(l => l.StartsWith("[plain] autoplay: ") || l.StartsWith("[plain] OnVideo")).ToList();
        var bonuses = new List<int>();
        // The checks count from the victory line: the offer is 1 line after it, the four video
        // lines are 2 to 5 and the payment is 6. Any further autoplay or OnVideo line in between
        // shifts them and fails the test.
        for (var v = 1; v <= 2; v++)
        {
            var at = road.IndexOf("[plain] autoplay: victory " + v);
            Assert.True(at >= 0, string.Join("\n", road));
            Assert.StartsWith("[plain] autoplay: VictoryGame video for the bonus (+ ", road[at + 1]);
            Assert.Equal(["[plain] OnVideoPlay  True", "[plain] autoplay: the video has played to the end; closing it", "[plain] OnVideoClose  True", "[plain] OnVideoLoaded  True"],
                road.Skip(at + 2).Take(4));
            // The amount is what remains after the fixed beginning, with ^1 dropping the closing
            // bracket.
            var bonus = int.Parse(road[at + 1]["[plain] autoplay: VictoryGame video for the bonus (+ ".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
            // Coins before the payment are 50 for each victory so far plus the bonuses already
            // paid. If the first bonus was 100, the second victory starts from 50 * 2 + 100 = 200,
            // and a bonus of 50 must log 200 -> 250.
            var before = 50 * v + bonuses.Sum();
            Assert.Equal($"[plain] autoplay: video bonus paid, coins {before} -> {before + bonus}", road[at + 6]);
            bonuses.Add(bonus);
        }
        // The seed fixes no particular bonus here; each has to be one, two or three times the 50
        // coins of a victory.
        Assert.All(bonuses, b => Assert.Contains(b, new[] { 50, 100, 150 }));
        Assert.Equal("[plain] autoplay: 2 victories, the run ends", road[^1]);
        Assert.Equal(2 * 50 + bonuses.Sum(), SavedInts()["Coins"]);
    }

    private static readonly string[] Nowhere = ["--game-server", "http://127.0.0.1:9", "--param-server", "http://127.0.0.1:9", "--update-host", "http://127.0.0.1:9"];

    private static readonly Dictionary<string, string> ServicesOn = new() { ["QUIRK_SERVICES__ENABLED"] = "true" };

    /// <summary>
    /// Matches three records of the same hints against each other: the moves in the log, the way
    /// each was paid for, and the analytics file.
    /// </summary>
    [Fact]
    public void With_hints_every_chapter_starts_with_a_hint_whose_move_is_made_and_the_hints_are_paid_as_priced()
    {
        var n = ContentLevels.Ids.Count;
        var r = DesktopProcess.Run(dir.Path, ServicesOn, ["--headless", "--autoplay", "--autoplay-hints", "--levels", n.ToString(), "--seed", "7", .. Nowhere,
            "--data-dir", dir["data"], "--log-file", dir["run.log"]]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        Assert.Contains($"[plain] autoplay: {n} victories, the run ends", log);
        Assert.DoesNotContain(log, l => l.StartsWith("[warning] autoplay: "));
        // A chapter can open more than once, so repeats are dropped here. The hinted list keeps
        // its repeats, so the comparison demands exactly one hint for each chapter, in opening
        // order.
        var opened = log.Where(l => l.StartsWith("[plain] chapter ") && l.EndsWith(" opened")).Select(l => l.Split(' ')[2]).Distinct().ToList();
        var hinted = log.Where(l => l.StartsWith("[plain] hint ")).Select(l => l["[plain] hint ".Length..l.IndexOf(':')]).ToList();
        Assert.Equal(opened, hinted);
        // A tap has one point, the stroke moves a start and an end with an optional count of
        // points, and a dial a list of points. A new kind of move has to be added to this pattern.
        Assert.All(log.Where(l => l.StartsWith("[plain] hint ")), l => Assert.Matches(@"^\[plain\] hint \w+: (tap \(\d+, \d+\)|(drag|rub|paint|trace|swipe) \(\d+, \d+\) -> \(\d+, \d+\)(, \d+ points)?|dial( \(\d+, \d+\),?)+)$", l));

        // The first of each level free, the others for coins while they last, else for a video.
        var paid = log.Where(l => l.StartsWith("[plain] autoplay: ") && l.Contains(": hint ")).Select(l => l[(l.IndexOf(": hint ", StringComparison.Ordinal) + 7)..]).ToList();
        Assert.Equal(n, paid.Count(p => p == "free"));
        var coinHints = paid.Count(p => p.StartsWith("for 30 coins"));
        // Both ways of paying must occur, otherwise the run would not have shown the change from
        // coins to videos once the coins run short.
        Assert.True(coinHints > 0 && paid.Any(p => p == "for a video"), string.Join("\n", paid));
        // Free and video hints must leave the coins alone. With 10 levels and 12 hints bought at
        // 30, 500 - 360 leaves 140. The price is also written as 30 in the log filter and the
        // analytics sum, so a change of HintPrice has to be carried there.
        Assert.Equal(50 * n - Quirk.Game.Data.GameData.HintPrice * coinHints, SavedInts()["Coins"]);
        // The file holds one JSON object on each line. Coins are stored as text, hence the parsing
        // below, and their sum only fits if free and video hints add nothing.
        var hints = File.ReadAllLines(Path.Combine(dir["data"], "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "Hint").Select(e => e.GetProperty("values")).ToList();
        Assert.Equal(hinted, hints.Select(v => v.GetProperty("level").GetString()));
        Assert.Equal(30 * coinHints, hints.Sum(v => int.Parse(v.GetProperty("coins").GetString()!, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Asking for twice the number of levels makes the first half ordinary play and the second half
    /// replays from the gallery.
    /// </summary>
    [Fact]
    public void With_the_gallery_every_level_is_replayed_after_the_list_for_the_smaller_reward_and_the_catalogue_stays_finished()
    {
        var ids = ContentLevels.Ids;
        var r = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--autoplay-gallery", "--levels", (2 * ids.Count).ToString(), "--seed", "7",
            "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        // Each level must be replayed once and in list order, since the whole sequence of replay
        // lines is compared.
        Assert.Equal(ids.Select(id => "[plain] replay " + id), log.Where(l => l.StartsWith("[plain] replay ")));
        // The ending once, after the last level, and the gallery from it.
        Assert.Equal(1, log.Count(l => l == "[plain] autoplay: the ending"));
        Assert.True(Array.IndexOf(log, "[plain] autoplay: victory " + ids.Count) < Array.IndexOf(log, "[plain] autoplay: the ending"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        // The first win of a level pays 50 and its replay ReplayReward, so a replay paid at the
        // full rate would show in the total.
        Assert.Equal(50 * ids.Count + Quirk.Game.Data.GameData.ReplayReward * ids.Count, SavedInts()["Coins"]);
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "Level1.0#1.json"))).RootElement;
        // The flags are read after the replays, so a replay that reopened its level or one of its
        // chapters would be caught here.
        foreach (var level in catalogue.GetProperty("levelJsonData").GetProperty("levelInfos").EnumerateArray())
        {
            Assert.True(level.GetProperty("level_finish").GetBoolean(), level.GetProperty("level_id").GetString());
            Assert.All(level.GetProperty("chapterInfos").EnumerateArray(), c => Assert.True(c.GetProperty("chapter_finish").GetBoolean()));
        }
    }

    /// <summary>
    /// Starts at Level7 with nothing saved, so the first unfinished level afterwards is the first
    /// of the list.
    /// </summary>
    [Fact]
    public void A_run_started_at_a_level_plays_it_first_and_goes_on_with_the_first_unfinished_one()
    {
        var r = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", "2", "--level", "Level7", "--seed", "7",
            "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Only the first two chapter lines are looked at. The second already belongs to the next
        // level, so this holds only while Level7 logs a single chapter line.
        var opened = File.ReadAllLines(dir["run.log"]).Where(l => l.StartsWith("[plain] chapter ")).ToList();
        Assert.Equal("[plain] chapter Level7_Kiss opened", opened[0]);
        Assert.Equal("[plain] chapter " + ContentLevels.Ids[0] + "_Card1 opened", opened[1]);
    }
}
