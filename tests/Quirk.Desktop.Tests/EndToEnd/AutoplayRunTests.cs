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
    public void Three_levels_are_won_and_paid_and_a_second_run_goes_on_from_the_saved_progress()
    {
        var r = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", "3", "--autoplay-log", "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        string[] lap = ["[warning] HomeState 状态切换至 GameState", "[warning] GameState 状态切换至 ConclusionState", "[warning] ConclusionState 状态切换至 HomeState"];
        Assert.Equal(["[warning] LoginState 状态切换至 HomeState", .. lap, .. lap, .. lap[..2]], log.Where(l => l.Contains(" 状态切换至 ")));
        Assert.Equal(["[plain] autoplay: victory 1", "[plain] autoplay: victory 2", "[plain] autoplay: victory 3", "[plain] autoplay: 3 victories, the run ends"],
            log.Where(l => l.StartsWith("[plain] autoplay: ") && !l.StartsWith("[plain] autoplay: tap ")));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: tap ") && l.EndsWith(" VictoryGame next"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        var coins = SavedInts()["Coins"];
        Assert.True(coins >= 150, $"coins {coins}");
        Assert.Equal(4, SavedInts()["GameNumber"]);
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "Level1.0#1.json"))).RootElement;
        Assert.Equal("1.0", catalogue.GetProperty("Version").GetString());

        var again = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", "1", "--data-dir", dir["data"], "--log-file", dir["again.log"]);

        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Equal(coins + 50, SavedInts()["Coins"]);
        Assert.Equal(5, SavedInts()["GameNumber"]);
        Assert.DoesNotContain(File.ReadAllLines(dir["again.log"]), l => l.Contains(" autoplay: tap "));
    }
}
