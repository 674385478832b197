using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests.Dashboard;

/// <summary>A server with the dashboard on (over the small level list of Fixtures/DashboardContent unless told otherwise), and what the tests ask of it.</summary>
public static class DashboardClient
{
    public const string Secret = "correct-horse-battery-staple";

    public static string FixtureContent => Path.Combine(RepoPaths.Root, "tests", "Quirk.Server.Tests", "Fixtures", "DashboardContent");

    public static Task<ServerHost> StartAsync(string storage, string? content = null, string? dataDir = null, params string[] extra)
        => ServerHost.StartAsync(storage == "postgresql", dataDir, [.. extra, "--Dashboard:Secret", Secret, "--Dashboard:ContentDir", content ?? FixtureContent]);

    public static async Task<(HttpStatusCode Status, JsonElement Json)> GetAsync(ServerHost s, string path, string? secret = Secret)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, s.Base + "/dashboard/api/" + path);
        if (secret is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        using var response = await ServerHost.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public static async Task<JsonElement> ReadAsync(ServerHost s, string path)
    {
        var (status, json) = await GetAsync(s, path);
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    /// <summary>A custom event of the game: "LevelStart L1_A", "LevelComplete level1", "Hint L1_A" (with coins), "um_user_register".</summary>
    public static string Event(string id, string name, string? level, DateTimeOffset at, string? coins = null)
    {
        var values = new Dictionary<string, string>();
        if (level is not null) values["level"] = level;
        if (coins is not null) values["coins"] = coins;
        return JsonSerializer.Serialize(new
        {
            id, seq = 1, time = at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            kind = "event", name, values, page = "", pageSeconds = 0,
        });
    }

    /// <summary>Posts the events of one device in one batch; returns how many were new.</summary>
    public static async Task<int> PostAsync(ServerHost s, string device, IEnumerable<string> events)
    {
        var body = $$"""{"kelvoUdid":"{{device}}","gameCode":"{{ServerHost.GameCode}}","appKey":"3f9a0b7d51e2c8a6d4b0e17c","channel":"GooglePlay","events":[{{string.Join(",", events)}}]}""";
        var answer = await ServerHost.SendAsync(new HttpRequestMessage(HttpMethod.Post, s.Base + "/app/v1/analytics/events") { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        Assert.Equal(0, answer.Code);
        return answer.Json.GetProperty("content").GetProperty("accepted").GetInt32();
    }

    /// <summary>
    /// Plays a script on a device, one event a second from <paramref name="at"/>, in batches of
    /// <paramref name="batch"/>: "start L1_A; complete 1; fail 2; hint L1_A 30; skip L1_B 50; replay L2".
    /// </summary>
    public static async Task PlayAsync(ServerHost s, string device, string script, DateTimeOffset at, int batch = 100)
    {
        var prefix = Guid.NewGuid().ToString("N")[..12];
        var events = script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select((line, i) =>
        {
            var p = line.Split(' ');
            var when = at.AddSeconds(i);
            var id = $"{prefix}-{i + 1}";
            return p[0] switch
            {
                "start" => Event(id, "LevelStart", p[1], when),
                "complete" => Event(id, "LevelComplete", "level" + p[1], when),
                "fail" => Event(id, "LevelFail", "level" + p[1], when),
                "hint" => Event(id, "Hint", p[1], when, p[2]),
                "skip" => Event(id, "Skip", p[1], when, p[2]),
                "replay" => Event(id, "Replay", p[1], when),
                "other" => Event(id, "um_user_register", null, when),
                _ => throw new ArgumentException(line),
            };
        }).ToList();
        for (var i = 0; i < events.Count; i += batch) await PostAsync(s, device, events.Skip(i).Take(batch));
    }
}
