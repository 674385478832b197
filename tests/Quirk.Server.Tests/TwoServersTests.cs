/*
 * Checks that state written through one server is seen through the other, which holds only if both
 * work from the shared database. The test registers two players, uploads scores in turn through
 * both servers, then compares the rankings each returns.
 */
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>Two server processes over one PostgreSQL database behave as one server.</summary>
public sealed class TwoServersTests
{
    /// <summary>
    /// SkipUnlessAvailable skips by throwing, which a plain Fact would report as a failure.
    /// </summary>
    [SkippableFact]
    public async Task A_device_registered_through_one_logs_in_through_the_other_and_their_rankings_agree()
    {
        Postgres.SkipUnlessAvailable();
        await using var db = await Postgres.CreateDatabaseAsync();
        // Started together, so both bring the new database's schema up at once.
        var starting = new[] { ServerProcess.StartAsync("--postgres", db.ConnectionString), ServerProcess.StartAsync("--postgres", db.ConnectionString) };
        // Disposal runs in reverse order of declaration, so both servers stop before the database
        // goes.
        await using var a = await starting[0];
        await using var b = await starting[1];

        async Task<ServerHost.Answer> Post(ServerProcess s, string path, params (string, string)[] form)
            => await ServerHost.SendAsync(new HttpRequestMessage(HttpMethod.Post, s.Base + path) { Content = new FormUrlEncodedContent(form.Select(p => KeyValuePair.Create(p.Item1, p.Item2))) });

        var device = (await Post(a, "/app/v1/mobile/register", ("gameCode", ServerHost.GameCode))).Content("kelvoUdid");
        var account = (await Post(b, "/app/v1/member/register", ("kelvoUdid", device), ("platformType", "guest"), ("gameCode", ServerHost.GameCode))).Content("kelvoAccount");
        // Registering the same device again, now through the first server, must return the
        // existing account and not create a second.
        Assert.Equal(account, (await Post(a, "/app/v1/member/register", ("kelvoUdid", device), ("platformType", "guest"), ("gameCode", ServerHost.GameCode))).Content("kelvoAccount"));
        var other = (await Post(b, "/app/v1/member/register",
            ("kelvoUdid", (await Post(b, "/app/v1/mobile/register", ("gameCode", ServerHost.GameCode))).Content("kelvoUdid")),
            ("platformType", "guest"), ("gameCode", ServerHost.GameCode))).Content("kelvoAccount");

        // Each player's best score comes through the second server and a lower one through the
        // first. The account sends 10 then 30 and ranks with 30; the other sends 20 then 5 and
        // must keep 20. A lower score still answers code 0.
        foreach (var (server, who, score) in new[] { (a, account, "10"), (b, other, "20"), (b, account, "30"), (a, other, "5") })
            Assert.Equal(0, (await Post(server, "/app/v1/rank/upload", ("kelvoUdid", who), ("userHead", "1"), ("userName", who[..4]), ("rankName", "normal"), ("userScore", score), ("gameCode", ServerHost.GameCode))).Code);

        foreach (var which in new[] { "today", "total" })
        {
            var query = $"/app/v1/rank/{which}?kelvoUdid={account}&rankName=normal&gameCode={ServerHost.GameCode}";
            var fromA = (await ServerHost.Http.GetStringAsync(a.Base + query));
            var fromB = (await ServerHost.Http.GetStringAsync(b.Base + query));
            Assert.Equal(fromA, fromB);
            // Compares raw text, so property order and the lack of spaces matter too; doubled
            // braces stand for single ones in an interpolated string.
            Assert.Contains($"\"list\":[{{\"rank\":1,\"name\":\"{account[..4]}\",\"head\":1,\"score\":30}},{{\"rank\":2,\"name\":\"{other[..4]}\",\"head\":1,\"score\":20}}]", fromA);
        }
    }
}
