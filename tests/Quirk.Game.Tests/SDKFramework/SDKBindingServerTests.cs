/*
 * Runs the facade against a stub web server and reads back the requests it received. A test sets
 * the stub's answer, touches SDKBinding.Instance to start the registration, and pumps the world
 * until a log line or callback shows that the exchange is over.
 */
using System.Text;
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.SDKFramework;

/// <summary>The facade's start-up and its game-server requests, against a stub server.</summary>
[Collection(WorldCollection.Name)]
public sealed class SDKBindingServerTests : IAsyncLifetime
{
    /// <summary>
    /// Code 0 means accepted. The same text answers each request of a test, so it also has to serve
    /// the guest login.
    /// </summary>
    private const string Accepted = """{"code":0,"msg":"","content":{"kelvoUdid":"dev1","kelvoAccount":"acc1","nikename":"n","head":"h"}}""";
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private NetWorld w = null!;

    public async Task InitializeAsync() => w = await NetWorld.StartAsync();

    public async Task DisposeAsync() => await w.DisposeAsync();

    private List<string> Paths() => w.Stub.Requests.Select(r => r.Path).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_registers_the_device_and_only_a_registered_one_logs_in_as_a_guest(bool accepted)
    {
        w.Stub.AnswerJson(accepted ? Accepted : """{"code":3,"msg":"game closed"}""");

        _ = SDKBinding.Instance;

        if (accepted)
        {
            Assert.True(w.Pump(() => w.Log.Any(l => l.StartsWith("[plain] Kelvosdk:游客登录<="))));
            // Only the first two requests are compared, as their order is the point: device first,
            // then guest.
            Assert.Equal(["/app/v1/mobile/register", "/app/v1/member/register"], Paths().Take(2));
        }
        else
        {
            Assert.True(w.Pump(() => w.Log.Contains("[plain] Kelvosdk:注册手机－ game closed")));
            // One more second gives a login sent by mistake the time to reach the stub.
            w.Tw.StepSeconds(1f);
            Assert.DoesNotContain("/app/v1/member/register", Paths());
        }
    }

    [Fact]
    public void Rank_and_time_requests_go_through_to_the_game_server_for_the_normal_board()
    {
        w.Stub.AnswerJson(Accepted);
        var sdk = SDKBinding.Instance;
        // Waits for the guest login to finish before any rank request is made.
        Assert.True(w.Pump(() => w.Log.Any(l => l.StartsWith("[plain] Kelvosdk:游客登录<="))));
        var answers = new List<string>();

        sdk.uploadScore("DEBUG", 1, 11.2f);
        sdk.todayRankInfo((ok, _) => answers.Add("today " + ok));
        sdk.totalRankInfo((ok, _) => answers.Add("total " + ok));
        sdk.GetServerTime((ok, _) => answers.Add("time " + ok));
        // uploadScore takes no callback, so its end is read from the log, while the other three
        // are counted by their answers.
        Assert.True(w.Pump(() => answers.Count == 3 && w.Log.Contains("[plain] Kelvosdk:上传排行信息成功")));

        Assert.Contains("rankName=normal", Encoding.UTF8.GetString(w.Stub.Requests.Single(r => r.Path == "/app/v1/rank/upload").Body));
        foreach (var path in new[] { "/app/v1/rank/today", "/app/v1/rank/total" })
            Assert.Contains("rankName=normal", w.Stub.Requests.Single(r => r.Path == path).Query);
        Assert.Single(w.Stub.Requests, r => r.Path == "/app/v1/game/gettime");
        // Sorted first, because the three answers may arrive in any order.
        Assert.Equal(["time True", "today True", "total True"], answers.Order());
    }
}
