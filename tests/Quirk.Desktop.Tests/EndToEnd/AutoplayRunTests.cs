using System.Text.Json;
using Quirk.Desktop.Tests.Support;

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

    [Fact]
    public void The_opening_and_the_fall_are_won_and_paid_and_a_second_run_starts_over_from_the_saved_progress()
    {
        var r = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", "2", "--autoplay-log", "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        string[] lap = ["[warning] HomeState 状态切换至 GameState", "[warning] GameState 状态切换至 ConclusionState", "[warning] ConclusionState 状态切换至 HomeState"];
        Assert.Equal(["[warning] LoginState 状态切换至 HomeState", .. lap, .. lap[..2]], log.Where(l => l.Contains(" 状态切换至 ")));
        Assert.Equal(
            [
                "[plain] autoplay: victory 1",
                "[plain] Erase: Level2_Tears started", "[plain] Erase: Level2_Tears completed",
                "[plain] Erase: Level2_Plaster started", "[plain] Erase: Level2_Plaster completed",
                "[plain] autoplay: victory 2", "[plain] autoplay: 2 victories, the run ends",
            ],
            log.Where(l => l.StartsWith("[plain] Erase: ") || l.StartsWith("[plain] autoplay: ") && !l.StartsWith("[plain] autoplay: tap ")
                && !l.StartsWith("[plain] autoplay: press ") && !l.StartsWith("[plain] autoplay: release ")));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Erase Level2_Tears"));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: tap ") && l.EndsWith(" VictoryGame next"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        var coins = SavedInts()["Coins"];
        Assert.True(coins >= 100, $"coins {coins}");
        Assert.Equal(3, SavedInts()["GameNumber"]);
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "Level1.0#1.json"))).RootElement;
        Assert.Equal("1.0", catalogue.GetProperty("Version").GetString());
        var levels = catalogue.GetProperty("levelJsonData").GetProperty("levelInfos").EnumerateArray().ToList();
        Assert.Equal(["Level1", "Level2"], levels.Take(2).Select(l => l.GetProperty("level_id").GetString()));
        var fall = levels[1].GetProperty("chapterInfos").EnumerateArray().ToList();
        Assert.Equal(["Level2_Fall", "Level2_Tears", "Level2_Plaster", "Level2_Better"], fall.Select(c => c.GetProperty("chapter_id").GetString()));
        Assert.All(fall, c => Assert.True(c.GetProperty("chapter_finish").GetBoolean()));
        Assert.True(levels[1].GetProperty("level_finish").GetBoolean());

        // The second run goes on with the next level of the list, not the two already won.
        var again = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", "1", "--autoplay-log", "--data-dir", dir["data"], "--log-file", dir["again.log"]);

        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Equal(coins + 50, SavedInts()["Coins"]);
        Assert.Equal(4, SavedInts()["GameNumber"]);
        var againLog = File.ReadAllLines(dir["again.log"]);
        Assert.Contains(againLog, l => l.Contains(" autoplay: tap "));
        Assert.DoesNotContain(againLog, l => l.Contains(" Level1_") || l.Contains(" Level2_") || l.StartsWith("[plain] Erase: "));
    }
}
