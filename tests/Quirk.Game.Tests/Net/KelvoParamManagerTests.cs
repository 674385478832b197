/*
 * Checks how online parameters are fetched, cached in the preferences and looked up with a
 * default. A test first puts a cache in the preferences if it needs one, then calls Fetch, which
 * sets the stub's answer before touching KelvoParamManager.Instance, since that access starts the
 * request. Lookups afterwards show whether a value came from the answer, the cache or the default.
 */
using Microsoft.AspNetCore.Http;
using Quirk.Engine.Preferences;
using Quirk.Game.Net;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

/// <summary>The online parameters against a stub that answers with the list each test needs.</summary>
[Collection(WorldCollection.Name)]
public sealed class KelvoParamManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Holds 9 for InterCount while the lookups pass 5 as default, so the number returned tells the
    /// cache from the default.
    /// </summary>
    private const string Cached = """{"code":0,"dataCount":1,"message":"","dataList":[{"name":"InterCount","value":"9","remark":"cached"}]}""";

    private NetWorld w = null!;

    public async Task InitializeAsync() => w = await NetWorld.StartAsync();

    public async Task DisposeAsync() => await w.DisposeAsync();

    private KelvoParamManager Fetch(string answer, int status = 200)
    {
        w.Stub.Handle = async ctx =>
        {
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsync(answer);
        };
        var manager = KelvoParamManager.Instance;
        // Waits for any of three ends: parameters present, a network error logged, or an answer
        // that couldn't be converted. Without the log checks, a failure with no cache would never
        // end the wait.
        Assert.True(w.Pump(() => manager.paramsData is not null || w.Log.Any(l => l.StartsWith("[error] 网络异常") || l.StartsWith("[plain] 转换Json"))));
        w.Tw.Step();
        return manager;
    }

    [Fact]
    public void The_list_is_asked_for_once_at_the_parameter_address()
    {
        Fetch("""{"code":0,"dataList":[]}""");
        // A second access and three more frames must not send another request.
        _ = KelvoParamManager.Instance;
        w.Tw.Step(3);
        var request = Assert.Single(w.Stub.Requests);
        Assert.Equal(("GET", "/gameserver/app/v1/gameParam/5f1c0a9e3b7d42c8a6e0f9b1d3c5a7e2", ""), (request.Method, request.Path, request.Query));
    }

    [Fact]
    public void The_first_name_wins_names_match_exactly_and_any_code_is_taken_and_cached()
    {
        var answer = """
            {"code":500,"dataCount":9,"message":"degraded","extra":true,"dataList":[
              {"name":"InterCount","value":"3","remark":""},{"name":"InterCount","value":"4","remark":""},
              {"name":"showbanner","value":"1","remark":""},{"name":"ZYVersion","value":"显示"}]}
            """;
        var m = Fetch(answer);

        Assert.Equal(3, m.GetParam_Int(KelvoParamsType.InterCount, 5));
        // The list has only "showbanner"; the difference in case makes it a miss, so the default
        // is returned and logged.
        Assert.Equal("0", m.GetParam(KelvoParamsType.ShowBanner, "0"));
        Assert.Contains("[plain] 在线参数列表中无该值=>ShowBanner 使用默认值:0", w.Log);
        Assert.Equal("显示", m.GetParam("ZYVersion", "x"));
        Assert.Contains("[plain] 获取在线参数: || InterCount : 3 || InterCount : 4 || showbanner : 1 || ZYVersion : 显示", w.Log);
        var cached = m.GetParamsFromLocal()!;
        // The answer is cached whole, with code 500 and both InterCount entries; the first is
        // chosen at lookup, not when storing.
        Assert.Equal((500, 9, "degraded", 4), (cached.code, cached.dataCount, cached.message, cached.dataList.Count));
        Assert.Contains("\"显示\"", Prefs.GetString("KelvoParams"));
    }

    /// <summary>
    /// Covers text that isn't JSON, a code and a value of the wrong type, and a JSON null, which
    /// parses but yields no list.
    /// </summary>
    [Theory]
    [InlineData("not json", 200)]
    [InlineData("""{"code":"zero","dataList":[]}""", 200)]
    [InlineData("""{"dataList":[{"name":"InterCount","value":3}]}""", 200)]
    [InlineData("null", 200)]
    public void An_answer_that_is_no_parameter_list_is_logged_and_the_cache_used(string answer, int status)
    {
        Prefs.SetString("KelvoParams", Cached);
        var m = Fetch(answer, status);

        Assert.Contains("[plain] 转换Json格式失败:" + answer, w.Log);
        Assert.Equal(9, m.GetParam_Int(KelvoParamsType.InterCount, 5));
        // A bad answer must not overwrite the last good cache.
        Assert.Equal(Cached, Prefs.GetString("KelvoParams"));
    }

    [Fact]
    public void A_failed_fetch_without_a_cache_leaves_every_lookup_at_its_default()
    {
        var m = Fetch("gone", 404);
        Assert.Null(m.paramsData);
        Assert.Equal(5, m.GetParam_Int(KelvoParamsType.InterCount, 5));
        Assert.Contains("[plain] 在线参数列表中无该值=>InterCount 使用默认值:5", w.Log);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("[plain] 获取在线参数"));
    }

    [Fact]
    public void A_cache_that_cannot_be_read_counts_as_none()
    {
        // The broken text must be in place before Fetch. Reading it fails quietly, and lookups
        // then fall to their defaults.
        Prefs.SetString("KelvoParams", "{broken");
        var m = Fetch("gone", 404);
        Assert.Null(m.paramsData);
        Assert.Equal("d", m.GetParam(KelvoParamsType.VerifyMode, "d"));
    }
}
