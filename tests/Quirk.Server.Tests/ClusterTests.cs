/*
 * Runs one long scenario against a whole cluster, with every request going through the proxy by
 * way of Send. The sections run in order and lean on one another: the account made for Ann is used
 * again for uploads after a server is killed, and Dave's client later shows that Eve's used-up
 * allowance is hers alone. Each player has a client with a loopback address of its own, because
 * the limits under test are counted by address. The closing steps stop the cluster by its own
 * script and look for processes left behind.
 */
using System.Net;
using System.Text.Json;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>deploy/: three servers behind nginx over one PostgreSQL database, as the deployment runs them.</summary>
public sealed class ClusterTests
{
    private const string Game = ServerHost.GameCode;

    /// <summary>
    /// Reduces a response to status, body and Retry-After, so that nothing disposable leaves the
    /// method. Without a form the request has no body.
    /// </summary>
    private static async Task<ServerHost.Answer> Send(HttpClient client, HttpMethod method, string url, (string, string)[]? form = null, (string, string)? header = null)
    {
        using var request = new HttpRequestMessage(method, url);
        if (form is not null) request.Content = new FormUrlEncodedContent(form.Select(p => KeyValuePair.Create(p.Item1, p.Item2)));
        if (header is { } h) request.Headers.TryAddWithoutValidation(h.Item1, h.Item2);
        using var response = await client.SendAsync(request);
        return new ServerHost.Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.ToString());
    }

    [SkippableFact]
    public async Task Three_servers_behind_nginx_answer_as_one_with_an_allowance_per_player_and_outlive_a_killed_one()
    {
        Cluster.SkipUnlessAvailable();
        // The figures asserted below rest on these settings: three registrations per address, and
        // a burst of ten at the proxy.
        await using var cluster = await Cluster.StartAsync(3, ("QUIRK_RATE", "20"), ("QUIRK_BURST", "10"), ("QUIRK_SERVER_REGISTRATION__PERADDRESS", "3"));
        var b = cluster.Base;

        // The kelvoUdid field changes its meaning on the way: it carries the device when the guest
        // account is made, and the account when the score is uploaded. Each call uses up one of
        // the address's three registrations.
        async Task<(string Device, string Account)> Player(HttpClient c, string name, string score)
        {
            var device = (await Send(c, HttpMethod.Post, b + "/app/v1/mobile/register", [("gameCode", Game)])).Content("kelvoUdid");
            var account = (await Send(c, HttpMethod.Post, b + "/app/v1/member/register", [("kelvoUdid", device), ("platformType", "guest"), ("gameCode", Game)])).Content("kelvoAccount");
            var upload = await Send(c, HttpMethod.Post, b + "/app/v1/rank/upload",
                [("kelvoUdid", account), ("userHead", "1"), ("userName", name), ("rankName", "normal"), ("userScore", score), ("gameCode", Game)]);
            Assert.Equal(0, upload.Code);
            return (device, account);
        }

        // Two players, each through whichever server nginx picks; their ranking is the same from all.
        using var ann = Cluster.ClientFrom("127.0.0.2");
        using var bob = Cluster.ClientFrom("127.0.0.3");
        var a = await Player(ann, "Ann", "10");
        await Player(bob, "Bob", "20");
        for (var i = 0; i < 3; i++)
        {
            var board = (await Send(ann, HttpMethod.Get, $"{b}/app/v1/rank/total?kelvoUdid={a.Account}&rankName=normal&gameCode={Game}")).Json.GetProperty("content");
            Assert.Equal(["Bob", "Ann"], board.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            Assert.Equal(2, board.GetProperty("mine").GetProperty("rank").GetInt32());
        }
        // Two players with three requests each and three board reads make nine requests, and each
        // server's log must show at least one of them.
        for (var n = 1; n <= 3; n++) Assert.Contains("\"Path\":\"/app/v1/", cluster.ServerLog(n));

        // Registrations from one address count once for all the servers; the server takes the address from nginx, not from the client.
        using var carol = Cluster.ClientFrom("127.0.0.4");
        for (var i = 0; i < 3; i++) Assert.Equal(0, (await Send(carol, HttpMethod.Post, b + "/app/v1/mobile/register", [("gameCode", Game)])).Code);
        // If each server counted for itself, this one could still pass at a server that had seen
        // fewer than three.
        var fourth = await Send(carol, HttpMethod.Post, b + "/app/v1/mobile/register", [("gameCode", Game)]);
        Assert.Equal((HttpStatusCode.TooManyRequests, 4030), (fourth.Status, fourth.Code));
        Assert.True(int.Parse(fourth.RetryAfter!) > 0);
        using var dave = Cluster.ClientFrom("127.0.0.5");
        // Dave claims Carol's address, whose registrations are used up. Were the header believed,
        // this would be refused as her fourth was.
        var posing = await Send(dave, HttpMethod.Post, b + "/app/v1/mobile/register", [("gameCode", Game)], ("X-Forwarded-For", "127.0.0.4"));
        Assert.Equal(0, posing.Code);

        // The request rate is held at the proxy: one allowance per player, whatever the number of servers.
        using var eve = Cluster.ClientFrom("127.0.0.6");
        var burst = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Send(eve, HttpMethod.Get, b + "/app/v1/game/gettime")));
        var served = burst.Count(x => x.Status == HttpStatusCode.OK);
        // Three servers with a burst of ten each would let through about thirty of the forty, so a
        // bound of 20 tells one shared allowance from three.
        Assert.InRange(served, 1, 20);
        Assert.All(burst.Where(x => x.Status != HttpStatusCode.OK), x => Assert.Equal((HttpStatusCode.TooManyRequests, 4029, "1"), (x.Status, x.Code, x.RetryAfter)));
        Assert.Equal(HttpStatusCode.OK, (await Send(dave, HttpMethod.Get, b + "/app/v1/game/gettime")).Status);

        // One server killed: the others take every request, uploads included.
        Process(cluster.ServerPid(2)).Kill();
        using var fay = Cluster.ClientFrom("127.0.0.7");
        // The scores rise from 30 to 33, and they come from a new address with a fresh allowance.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(0, (await Send(fay, HttpMethod.Post, b + "/app/v1/rank/upload",
                [("kelvoUdid", a.Account), ("userHead", "1"), ("userName", "Ann"), ("rankName", "normal"), ("userScore", (30 + i).ToString()), ("gameCode", Game)])).Code);
            Assert.Equal(0, (await Send(fay, HttpMethod.Get, $"{b}/app/v1/rank/today?kelvoUdid={a.Account}&rankName=normal&gameCode={Game}")).Code);
        }

        // Taken before the stop, to look the processes up afterwards; server 2 is already dead.
        var left = new[] { cluster.ServerPid(1), cluster.ServerPid(3) };
        var (code, output) = await cluster.RunScriptAsync("stop");
        Assert.Equal(0, code);
        Assert.All(left, pid => Assert.False(Running(pid), output));
        Assert.Contains("nginx: not running", (await cluster.RunScriptAsync("status")).Output);
    }

    private static System.Diagnostics.Process Process(int pid) => System.Diagnostics.Process.GetProcessById(pid);

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which counts as not
    /// running; HasExited covers one that has ended but can still be found.
    /// </summary>
    private static bool Running(int pid)
    {
        try
        {
            return !System.Diagnostics.Process.GetProcessById(pid).HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
