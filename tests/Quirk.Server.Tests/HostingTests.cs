/*
 * Checks over real HTTP and a raw socket how a server process behaves as a whole: rate limiting,
 * logging, stopping and restarting. Each test starts its own server through ServerHost, because
 * these tests change its settings, read its whole log or stop it. Requests go through the host's
 * helpers, except in the stop test, which needs a request held half sent. The restart test runs
 * two servers in turn over one data folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>What any public server needs: a rate limit, logs without ids, a clean stop, a database that outlives the process.</summary>
public sealed class HostingTests
{
    [Fact]
    public async Task A_client_over_its_rate_gets_429_with_the_envelope_while_the_health_check_still_answers()
    {
        // A burst of 3 with one permit a second, so 20 requests sent together must overrun it.
        await using var s = await ServerHost.StartAsync(extra: ["--RateLimit:PermitsPerSecond", "1", "--RateLimit:Burst", "3"]);

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => s.GetAsync("/app/v1/game/gettime")));

        // About 3 should pass; the upper bound of 10 leaves room for permits that refill while a
        // slow run is still sending.
        Assert.InRange(answers.Count(a => a.Status == HttpStatusCode.OK), 1, 10);
        var refused = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        // Passed and refused must add up to 20, so no request may end in some other status.
        Assert.Equal(20, answers.Count(a => a.Status == HttpStatusCode.OK) + refused.Count);
        Assert.All(refused, a => Assert.Equal((4029, "1"), (a.Code, a.RetryAfter)));
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/health")).Status);
    }

    [Fact]
    public async Task The_log_has_a_line_per_request_with_fingerprints_and_never_an_id()
    {
        await using var s = await ServerHost.StartAsync();
        var (device, account) = await s.NewPlayerAsync();
        await s.UploadScoreAsync(account, "n", "1");
        await s.RankAsync("today", account);
        await s.RankAsync("total", account);
        // The unknown game code makes this a login to be turned down, so the check for raw ids
        // covers that path too.
        await s.PostAsync("/app/v1/member/register", ("kelvoUdid", device), ("platformType", "guest"), ("gameCode", "9999999999"));
        // A 40-character name is too long, which gives the upload line with status 400 expected
        // below.
        await s.UploadScoreAsync(account, new string('x', 40), "1");

        var logs = s.Logs;
        // The line itself is the failure message, so a leak shows where it was written.
        Assert.All(logs, l => Assert.False(l.Contains(device) || l.Contains(account), l));
        var requests = s.Requests.ToList();
        Assert.Contains(requests, l => l.StartsWith("POST /app/v1/mobile/register 200 ") && l.EndsWith(Ids.Fingerprint(device)));
        Assert.Contains(requests, l => l.StartsWith("GET /app/v1/rank/total 200 ") && l.EndsWith(Ids.Fingerprint(account)));
        Assert.Contains(requests, l => l.StartsWith("POST /app/v1/rank/upload 400 "));
    }

    [Fact]
    public async Task Stopping_lets_a_request_in_flight_finish_and_takes_no_new_ones()
    {
        await using var s = await ServerHost.StartAsync();
        var uri = new Uri(s.Base);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        const string Body = "gameCode=1000000001&mobileType=android";
        // The server says "100 Continue" once the handler starts reading the body: the request is in flight.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /app/v1/mobile/register HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
            $"Content-Length: {Body.Length}\r\nExpect: 100-continue\r\nConnection: close\r\n\r\n"));
        // One reader serves the whole answer, since it may buffer more than the line asked for.
        // The empty line ends the interim 100 response.
        var reader = new StreamReader(stream, Encoding.ASCII);
        Assert.StartsWith("HTTP/1.1 100", await reader.ReadLineAsync());
        Assert.Equal("", await reader.ReadLineAsync());

        // Not awaited here: the stop has to wait for the request, and the request cannot finish
        // until its body is sent below.
        var stopping = s.StopAsync();
        await Task.Delay(200);
        Assert.False(stopping.IsCompleted);
        // With the body complete the handler can answer, and "Connection: close" lets
        // ReadToEndAsync come to an end.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Body));
        var answer = await reader.ReadToEndAsync();
        await stopping;

        Assert.StartsWith("HTTP/1.1 200", answer);
        Assert.Contains("kelvoUdid", answer);
        using var late = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => late.ConnectAsync(uri.Host, uri.Port));
    }

    [Fact]
    public async Task A_restarted_server_keeps_its_players_and_the_operators_edits()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quirk-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string device;
            // The block disposes the first server before the second opens the same folder.
            await using (var first = await ServerHost.StartAsync(dataDir: dir))
            {
                (device, _) = await first.NewPlayerAsync();
                await first.ExecSqlAsync("DELETE FROM params WHERE name = 'ZYBug'");
            }
            await using var second = await ServerHost.StartAsync(dataDir: dir);
            var login = await second.PostAsync("/app/v1/member/register", ("kelvoUdid", device), ("platformType", "guest"), ("gameCode", ServerHost.GameCode));
            Assert.Equal(0, login.Code);
            var names = (await second.GetAsync("/gameserver/app/v1/gameParam/" + ServerHost.ParamKey)).Json.GetProperty("dataList").EnumerateArray()
                .Select(p => p.GetProperty("name").GetString());
            // The full list has 15 parameters, so 14 shows that the restart did not put the
            // deleted row back.
            Assert.Equal(14, names.Count());
            Assert.DoesNotContain("ZYBug", names);
        }
        finally
        {
            // The second server is scoped to the try block, so it is already disposed when its
            // folder is deleted.
            Directory.Delete(dir, true);
        }
    }
}
