using System.Text.Json;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>The real game, played headless by the built-in player, sending its play events to the real server.</summary>
public sealed class AnalyticsRunTests : IAsyncLifetime, IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quirk-analytics-runs", Guid.NewGuid().ToString("N"));
    private ServerHost server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        server = await ServerHost.StartAsync();
        // A headless run is over in moments: the server answers its first requests at full speed,
        // so the device id arrives while the run still plays.
        var (device, _) = await server.NewPlayerAsync();
        await server.GetAsync("/app/v1/analytics/summary", ("gameCode", ServerHost.GameCode), ("kelvoUdid", device));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private static string FreePortAddress()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }

    /// <summary>Plays <paramref name="levels"/> levels on the data folder <paramref name="data"/>; returns the run's log.</summary>
    private string[] Play(string data, string gameServer, int levels)
    {
        var log = Path.Combine(dir, data + "-" + Guid.NewGuid().ToString("N")[..6] + ".log");
        var r = GameProcess.Run(dir, "--headless", "--autoplay", "--levels", levels.ToString(), "--seed", "7",
            "--data-dir", Path.Combine(dir, data), "--log-file", log, "--game-server", gameServer, "--param-server", gameServer, "--update-host", gameServer);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = File.ReadAllLines(log);
        Assert.Contains($"[plain] autoplay: {levels} victories, the run ends", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error] analytics"));
        return lines;
    }

    private List<JsonElement> Records(string data) => File.ReadAllLines(Path.Combine(dir, data, "analytics.jsonl"))
        .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private string DeviceOf(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, data, "prefs.json")));
        return prefs.RootElement.TryGetProperty("_KELVO_UDID_", out var id) ? id.GetString() ?? "" : "";
    }

    private async Task<JsonElement> Summary(string device)
    {
        var answer = await server.GetAsync("/app/v1/analytics/summary", ("gameCode", ServerHost.GameCode), ("kelvoUdid", device));
        Assert.Equal(0, answer.Code);
        return answer.Json.GetProperty("content");
    }

    private long SentSeq(string data)
    {
        using var mark = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, data, "analytics.sent.json")));
        return mark.RootElement.GetProperty("sentSeq").GetInt64();
    }

    /// <summary>
    /// The server holds exactly the records the game marked sent, each once. The game's own last
    /// records may still wait when a run ends before the server has issued its device id.
    /// </summary>
    private async Task<JsonElement> AssertServerHasTheSentRecordsOnce(string data)
    {
        var sent = Records(data).Where(r => r.GetProperty("seq").GetInt64() <= SentSeq(data)).ToList();
        var summary = await Summary(DeviceOf(data));
        Assert.Equal(sent.Count, summary.GetProperty("events").GetInt64());
        var byName = sent.Where(r => r.GetProperty("kind").GetString() == "event").GroupBy(r => r.GetProperty("name").GetString()!)
            .ToDictionary(g => g.Key, g => (long)g.Count());
        Assert.Equal(byName, summary.GetProperty("names").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64()));

        // Starts name the chapter; completions name the game's count ("level" and the number of games played).
        var levels = summary.GetProperty("levels").EnumerateArray()
            .ToDictionary(l => l.GetProperty("level").GetString()!, l => (l.GetProperty("starts").GetInt64(), l.GetProperty("completions").GetInt64()));
        var expected = sent.Where(r => r.GetProperty("kind").GetString() == "event")
            .GroupBy(r => r.GetProperty("values").GetProperty("level").GetString()!)
            .ToDictionary(g => g.Key, g => ((long)g.Count(r => r.GetProperty("name").GetString() == "LevelStart"), (long)g.Count(r => r.GetProperty("name").GetString() == "LevelComplete")));
        Assert.Equal(expected, levels);
        return summary;
    }

    private int DuplicatesLogged() => server.Logs.Where(l => l.StartsWith("Quirk.Server.Analytics: "))
        .Sum(l => int.Parse(l.Split(", ")[1].Split(' ')[0]));

    [Fact]
    public async Task Three_levels_reach_the_server_and_without_it_the_same_levels_are_won_and_their_events_arrive_at_the_next_run()
    {
        var online = Play("online", server.Base, 3);
        var records = Records("online");
        Assert.Equal(records[^1].GetProperty("seq").GetInt64(), SentSeq("online"));
        var levels = (await AssertServerHasTheSentRecordsOnce("online")).GetProperty("levels").EnumerateArray()
            .Select(l => (l.GetProperty("level").GetString()!, l.GetProperty("starts").GetInt64(), l.GetProperty("completions").GetInt64())).ToList();
        Assert.Equal(["level1", "level2", "level3"], levels.Where(l => l.Item1.StartsWith("level")).Select(l => l.Item1));
        Assert.All(levels.Where(l => l.Item1.StartsWith("level")), l => Assert.True(l.Item3 > 0, l.Item1));
        Assert.All(levels.Where(l => l.Item1.StartsWith("Level")), l => Assert.Equal(1L, l.Item2));
        Assert.Equal(["Level1", "Level2", "Level3"], levels.Where(l => l.Item1.StartsWith("Level")).Select(l => l.Item1.Split('_')[0]).Distinct());

        // The server cannot be reached: the run wins the same levels and keeps its events.
        var offline = Play("offline", FreePortAddress(), 3);
        string[] Story(string[] log) => log.Where(l => l.StartsWith("[plain] chapter ") || l.StartsWith("[plain] autoplay: victory ")).ToArray();
        Assert.Equal(Story(online), Story(offline));
        var kept = Records("offline");
        Assert.Equal(records.Select(r => (r.GetProperty("kind").GetString(), r.GetProperty("name").GetString(), r.GetProperty("values").GetRawText())),
            kept.Select(r => (r.GetProperty("kind").GetString(), r.GetProperty("name").GetString(), r.GetProperty("values").GetRawText())));
        Assert.Equal("", DeviceOf("offline"));
        Assert.Equal(0, SentSeq("offline"));

        // The next run finds the server: it registers, and the kept events arrive with its own.
        Play("offline", server.Base, 3);
        Assert.True(Records("offline").Count > kept.Count);
        Assert.True(SentSeq("offline") >= kept[^1].GetProperty("seq").GetInt64());
        await AssertServerHasTheSentRecordsOnce("offline");
        Assert.Equal(0, DuplicatesLogged());
    }
}
