using System.Text.Json;
using System.Text.RegularExpressions;
using Quirk.Desktop.Tests.Support;
using Quirk.Testing;

namespace Quirk.Desktop.Tests.EndToEnd;

/// <summary>The real program and content, played by the built-in player.</summary>
public sealed class AutoplayRunTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private Dictionary<string, int> SavedInts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "prefs.json")));
        return doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Number).ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>The level ids of the level list, in its order (each template is named after its level).</summary>
    private static string[] LevelIds()
    {
        var list = File.ReadAllText(Path.Combine(RepoPaths.Content, "ScriptableObject", "LevelBases.yaml"));
        return Regex.Matches(list, @"Levels/(\w+)").Select(m => m.Groups[1].Value).ToArray();
    }

    [Fact]
    public void Every_level_is_won_and_paid_and_a_second_run_starts_over_from_the_saved_progress()
    {
        var ids = LevelIds();
        var count = ids.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var r = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", count, "--autoplay-log", "--seed", "7", "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        string[] lap = ["[warning] HomeState 状态切换至 GameState", "[warning] GameState 状态切换至 ConclusionState", "[warning] ConclusionState 状态切换至 HomeState"];
        Assert.Equal(["[warning] LoginState 状态切换至 HomeState", .. Enumerable.Range(0, ids.Length - 1).SelectMany(_ => lap), .. lap[..2]], log.Where(l => l.Contains(" 状态切换至 ")));
        var story = log.Where(l => l.StartsWith("[plain] Erase: ") || l.StartsWith("[plain] autoplay: ") && !l.StartsWith("[plain] autoplay: tap ")
            && !l.StartsWith("[plain] autoplay: press ") && !l.StartsWith("[plain] autoplay: release ")).ToList();
        Assert.Equal(
            [
                "[plain] autoplay: victory 1",
                "[plain] Erase: Level2_Tears started", "[plain] Erase: Level2_Tears completed",
                "[plain] Erase: Level2_Plaster started", "[plain] Erase: Level2_Plaster completed",
                "[plain] autoplay: victory 2",
            ],
            story.Take(6));
        Assert.Equal([.. Enumerable.Range(3, ids.Length - 2).Select(n => "[plain] autoplay: victory " + n), "[plain] autoplay: " + count + " victories, the run ends"],
            story.Skip(6).Where(l => l.StartsWith("[plain] autoplay: victory ") || l.EndsWith(" the run ends")));
        // The drawing chapter of the birthday opens its closing card, as the drawing rule names it.
        var opened = log.Where(l => l.StartsWith("[plain] chapter Level3_")).Distinct().ToList();
        Assert.Equal(["[plain] chapter Level3_ChapterBase1 opened", "[plain] chapter Level3_ChapterBase2 opened", "[plain] chapter Level3_ChapterBase7 opened"], opened);
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Jigsaw Level3_ChapterBase1"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Draw Level3_ChapterBase2"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Strips Level4_Strips"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Trace Level5_Trace"));
        Assert.Contains("[plain] seed 7", log);
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Erase Level2_Tears"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: tap ") && l.EndsWith(" VictoryGame next"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        var coins = SavedInts()["Coins"];
        Assert.True(coins >= 50 * ids.Length, $"coins {coins}");
        Assert.Equal(ids.Length + 1, SavedInts()["GameNumber"]);
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "Level1.0#1.json"))).RootElement;
        Assert.Equal("1.0", catalogue.GetProperty("Version").GetString());
        var levels = catalogue.GetProperty("levelJsonData").GetProperty("levelInfos").EnumerateArray().ToList();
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
        Assert.Equal(ids.Length + 2, SavedInts()["GameNumber"]);
        var againLog = File.ReadAllLines(dir["again.log"]);
        Assert.DoesNotContain(againLog, l => l.Contains(" autoplay: tap "));
        Assert.DoesNotContain(againLog, l => l.StartsWith("[plain] Erase: "));
    }
}
