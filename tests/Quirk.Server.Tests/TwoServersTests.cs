using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>Two server processes over one PostgreSQL database behave as one server.</summary>
public sealed class TwoServersTests
{
    [SkippableFact]
    public async Task A_device_registered_through_one_logs_in_through_the_other_and_their_rankings_agree_at_once()
    {
        Postgres.SkipUnlessAvailable();
        await using var db = await Postgres.CreateDatabaseAsync();
        // Started together, so both bring the new database's schema up at once.
        // Their pools sized for two processes, as the deployment sizes them (the cluster is shared).
        string[] args = ["--postgres", db.ConnectionString, "--Postgres:Processes", "2"];
        var starting = new[] { ServerProcess.StartAsync(args), ServerProcess.StartAsync(args) };
        await using var a = await starting[0];
        await using var b = await starting[1];

        async Task<ServerHost.Answer> Post(ServerProcess s, string path, params (string, string)[] form)
            => await ServerHost.SendAsync(new HttpRequestMessage(HttpMethod.Post, s.Base + path) { Content = new FormUrlEncodedContent(form.Select(p => KeyValuePair.Create(p.Item1, p.Item2))) });

        var device = (await Post(a, "/app/v1/mobile/register", ("gameCode", ServerHost.GameCode))).Content("kelvoUdid");
        var account = (await Post(b, "/app/v1/member/register", ("kelvoUdid", device), ("platformType", "guest"), ("gameCode", ServerHost.GameCode))).Content("kelvoAccount");
        Assert.Equal(account, (await Post(a, "/app/v1/member/register", ("kelvoUdid", device), ("platformType", "guest"), ("gameCode", ServerHost.GameCode))).Content("kelvoAccount"));
        var other = (await Post(b, "/app/v1/member/register",
            ("kelvoUdid", (await Post(b, "/app/v1/mobile/register", ("gameCode", ServerHost.GameCode))).Content("kelvoUdid")),
            ("platformType", "guest"), ("gameCode", ServerHost.GameCode))).Content("kelvoAccount");

        foreach (var (server, who, score) in new[] { (a, account, "10"), (b, other, "20"), (b, account, "30"), (a, other, "5") })
            Assert.Equal(0, (await Post(server, "/app/v1/rank/upload", ("kelvoUdid", who), ("userHead", "1"), ("userName", who[..4]), ("rankName", "normal"), ("userScore", score), ("gameCode", ServerHost.GameCode))).Code);

        foreach (var which in new[] { "today", "total" })
        {
            var query = $"/app/v1/rank/{which}?kelvoUdid={account}&rankName=normal&gameCode={ServerHost.GameCode}";
            var fromA = (await ServerHost.Http.GetStringAsync(a.Base + query));
            var fromB = (await ServerHost.Http.GetStringAsync(b.Base + query));
            Assert.Equal(fromA, fromB);
            Assert.Contains($"\"list\":[{{\"rank\":1,\"name\":\"{account[..4]}\",\"head\":1,\"score\":30}},{{\"rank\":2,\"name\":\"{other[..4]}\",\"head\":1,\"score\":20}}]", fromA);
        }

        // Both now hold the rankings in memory. Every upload acknowledged by one is in the very next
        // read through the other, also while many players upload through both at once.
        var players = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var d = (await Post(i % 2 == 0 ? a : b, "/app/v1/mobile/register", ("gameCode", ServerHost.GameCode))).Content("kelvoUdid");
            players.Add((await Post(i % 2 == 0 ? b : a, "/app/v1/member/register", ("kelvoUdid", d), ("platformType", "guest"), ("gameCode", ServerHost.GameCode))).Content("kelvoAccount"));
        }
        var best = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        await Task.WhenAll(players.Select(async (player, k) =>
        {
            for (var n = 1; n <= 15; n++)
            {
                var (through, readFrom) = (n + k) % 2 == 0 ? (a, b) : (b, a);
                var score = (n * 7 + k * 13) % 40 + 1;
                Assert.Equal(0, (await Post(through, "/app/v1/rank/upload", ("kelvoUdid", player), ("userHead", "1"), ("userName", "x"), ("rankName", "normal"), ("userScore", score.ToString()), ("gameCode", ServerHost.GameCode))).Code);
                var mine = best.AddOrUpdate(player, score, (_, had) => Math.Max(had, score));
                var total = (await ServerHost.SendAsync(new HttpRequestMessage(HttpMethod.Get, $"{readFrom.Base}/app/v1/rank/total?kelvoUdid={player}&rankName=normal&gameCode={ServerHost.GameCode}"))).Json;
                Assert.Equal(mine, total.GetProperty("content").GetProperty("mine").GetProperty("score").GetInt32());
            }
        }));

        // Once the uploads are over, both answer every player alike, with the place a count gives.
        var scores = best.Values.Concat([30, 20]).ToList();
        foreach (var player in players)
        {
            var query = $"/app/v1/rank/total?kelvoUdid={player}&rankName=normal&gameCode={ServerHost.GameCode}";
            var fromA = await ServerHost.Http.GetStringAsync(a.Base + query);
            Assert.Equal(fromA, await ServerHost.Http.GetStringAsync(b.Base + query));
            var rank = System.Text.Json.JsonDocument.Parse(fromA).RootElement.GetProperty("content").GetProperty("mine").GetProperty("rank").GetInt32();
            // Those with a higher score are ahead; of those with the same, the ones who reached it earlier.
            Assert.InRange(rank, scores.Count(x => x > best[player]) + 1, scores.Count(x => x >= best[player]));
        }
    }
}
