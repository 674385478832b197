/*
 * Exercises SDKService, the client for the game server's registration, login, ranking and time
 * requests. NetWorld supplies a running world and a stub server; a test sets the stub's answer,
 * makes a call and pumps frames until the callback has stored its outcome, then compares that with
 * the requests sent, the stored preferences and the log. The calls build on each other:
 * registration yields the device id that a login sends, and a login yields the account that the
 * ranking requests send.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Quirk.Engine.Preferences;
using Quirk.Game.Net;
using Quirk.Game.Platform;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

/// <summary>The game-server client against a stub that answers as each test needs.</summary>
[Collection(WorldCollection.Name)]
public sealed class SDKServiceTests : IAsyncLifetime
{
    private NetWorld w = null!;
    /// <summary>
    /// Null until a callback has come, which is what Answered waits for. xUnit makes a new instance
    /// of the class for each test, so no outcome carries over.
    /// </summary>
    private (bool Ok, string Text)? result;

    public async Task InitializeAsync()
    {
        w = await NetWorld.StartAsync();
        // A guest login sends this name as nikename, so a fixed value keeps the expected body the
        // same on every machine. The space in it also tests the form encoding.
        SystemInfo.DeviceName = "my pc";
    }

    public async Task DisposeAsync() => await w.DisposeAsync();

    /// <summary>
    /// Looked up at each use, because a field initialiser would run before InitializeAsync has
    /// started the world.
    /// </summary>
    private SDKService Service => SDKService.Instance;

    private void Back(bool ok, string text) => result = (ok, text);

    private bool Answered() => w.Pump(() => result is not null);

    /// <summary>
    /// Takes the latest request to the path and throws if there was none.
    /// </summary>
    private string BodyOf(string path) => Encoding.UTF8.GetString(w.Stub.Requests.Last(r => r.Path == path).Body);

    /// <summary>
    /// One answer serves all the requests: registration reads kelvoUdid from it, and a login reads
    /// the account, name and head.
    /// </summary>
    private const string JsonAnswer = """{"code":0,"msg":"","content":{"kelvoUdid":"dev1","kelvoAccount":"acc1","nikename":"n","head":"h"}}""";

    [Fact]
    public void Every_request_sends_its_parameters_in_order_to_its_address()
    {
        var device = SystemInfo.DeviceUniqueIdentifier;
        w.Stub.AnswerJson(JsonAnswer);
        var answered = 0;
        var results = new List<(bool, string)>();
        void Count(bool ok, string text)
        {
            answered++;
            results.Add((ok, text));
        }

        // Registration and guest login are each awaited before the next call, since the login
        // sends dev1 from the first answer and the ranking calls send acc1 from the second.
        Service.registerMobile(Count);
        Assert.True(w.Pump(() => answered == 1));
        Service.loginWithGuest(Count);
        Assert.True(w.Pump(() => answered == 2));
        Service.uploadRankInfo("DEBUG", 1, 11.2f, "normal");
        Service.TodayRank(Count, "normal");
        Service.TotalRank(Count, "normal");
        Service.loginWithPlatform("google", "u 1", "Ann", "http://h/1.png", Count);
        Service.getServerTime(Count);
        Service.AddGame();
        // Six calls take a callback. The score upload and AddGame take none, so their log lines
        // show that they are done, and the count of eight requests includes them.
        Assert.True(w.Pump(() => answered == 6 && w.Stub.Requests.Count == 8 && w.Log.Contains("[plain] Kelvosdk:上传排行信息成功") && w.Log.Any(l => l.StartsWith("[plain] Kelvosdk:注册游戏<="))));

        // AddGame posts to this same address later on, so the registration is the first request
        // here and AddGame the last.
        Assert.Equal($"imei={device}&androidId={device}&address={device}&mobileType=android&gameCode=1000000001",
            Encoding.UTF8.GetString(w.Stub.Requests.First(r => r.Path == "/app/v1/mobile/register").Body));
        var logins = w.Stub.Requests.Where(r => r.Path == "/app/v1/member/register").Select(r => Encoding.UTF8.GetString(r.Body)).ToList();
        // Form encoding turns the space in "my pc" into a plus sign; in the platform login below,
        // the colon and slashes of the head address become %3A and %2F.
        Assert.Equal("kelvoUdid=dev1&platformType=guest&nikename=my+pc&mobileType=android&gameCode=1000000001", logins[0]);
        Assert.Equal("kelvoUdid=dev1&platformType=google&platformAccount=u+1&nikename=Ann&head=http%3A%2F%2Fh%2F1.png&mobileType=android&gameCode=1000000001", logins[1]);
        Assert.Equal("kelvoUdid=acc1&userHead=1&userName=DEBUG&rankName=normal&userScore=11.2&mobileType=android&gameCode=1000000001", BodyOf("/app/v1/rank/upload"));
        Assert.Equal("platformId=1000000001&platformUrl=https%3A%2F%2Fquirk.invalid%2Fstore&platformVersion=1.0&name=Quirk&mobileType=android",
            Encoding.UTF8.GetString(w.Stub.Requests.Last(r => r.Path == "/app/v1/mobile/register").Body));
        // The ranking calls are GETs that carry their parameters in the query, in the same fixed
        // order as the posted forms. The time request has no parameters at all.
        foreach (var path in new[] { "/app/v1/rank/today", "/app/v1/rank/total" })
            Assert.Equal(("GET", "?kelvoUdid=acc1&rankName=normal&mobileType=android&gameCode=1000000001"), w.Stub.Requests.Where(r => r.Path == path).Select(r => (r.Method, r.Query)).Single());
        Assert.Equal(("GET", ""), w.Stub.Requests.Where(r => r.Path == "/app/v1/game/gettime").Select(r => (r.Method, r.Query)).Single());
        Assert.Equal(("acc1", "n", "h"), (Service._kelvoAccount, Service._kelvoNikename, Service._kelvoHeadUrl));
        // The request itself carries acc1, while its log line shows a fingerprint in that place.
        // The next check covers the whole log, answers included.
        Assert.Contains("[plain] Kelvosdk:获取当日排行=>" + w.Stub.Base + "/app/v1/rank/today?kelvoUdid=" + IdMask.Fingerprint("acc1") + "&rankName=normal&mobileType=android&gameCode=1000000001", w.Log);
        Assert.DoesNotContain(w.Log, l => l.Contains("acc1") || l.Contains("dev1"));
        // The guest login and the platform login.
        Assert.Equal(2, results.Count(r => r == (true, "")));
        var server = w.Stub.Base;
        var masked = IdMask.Mask(JsonAnswer);
        // "=>" lines hold the address of a request and "<=" lines its answer, with ids masked in
        // both. A post's parameters do not appear in its "=>" line.
        foreach (var line in new[]
        {
            $"Kelvosdk:注册手机=>{server}/app/v1/mobile/register", "Kelvosdk:注册手机<=" + masked,
            $"Kelvosdk:游客登录=>{server}/app/v1/member/register", "Kelvosdk:游客登录<=" + masked,
            $"Kelvosdk:上传排行信息=>{server}/app/v1/rank/upload", "Kelvosdk:上传排行信息<=" + masked, "Kelvosdk:上传排行信息成功",
            "Kelvosdk:获取当日排行<=" + masked, "Kelvosdk:获取总排行<=" + masked,
            $"Kelvosdk:获取总排行=>{server}/app/v1/rank/total?kelvoUdid={IdMask.Fingerprint("acc1")}&rankName=normal&mobileType=android&gameCode=1000000001",
            $"Kelvosdk:平台登录=>{server}/app/v1/member/register", "Kelvosdk:平台登录<=" + masked,
            "获取服务器时间：" + masked, $"Kelvosdk:注册游戏=>{server}/app/v1/mobile/register", "Kelvosdk:注册游戏<=" + masked,
        })
            Assert.Contains("[plain] " + line, w.Log);
    }

    /// <summary>
    /// The code may be a number or text, so 0 and "0" both succeed. A code of 3 fails with the
    /// server's msg. Text that is not JSON, an answer without a code, and a content without an id
    /// or of the wrong type all end in the same parse error, with the raw answer in the log.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"msg":"","content":{"kelvoUdid":"d1"}}""", true, "d1", "")]
    [InlineData("""{"code":"0","content":{"kelvoUdid":"d1"}}""", true, "d1", "")]
    [InlineData("""{"code":3,"msg":"game closed"}""", false, "game closed", "[plain] Kelvosdk:注册手机－ game closed")]
    [InlineData("""{"code":"3"}""", false, "", "[plain] Kelvosdk:注册手机－ ")]
    [InlineData("""<html>oops</html>""", false, "Kelvosdk:注册手机json字符解析异常", "[error] Kelvosdk:注册手机转换Json格式失败:<html>oops</html>")]
    [InlineData("""{"msg":"no code"}""", false, "Kelvosdk:注册手机json字符解析异常", "[error] Kelvosdk:注册手机转换Json格式失败:{\"msg\":\"no code\"}")]
    [InlineData("""{"code":0,"content":{}}""", false, "Kelvosdk:注册手机json字符解析异常", "[error] Kelvosdk:注册手机转换Json格式失败:{\"code\":0,\"content\":{}}")]
    [InlineData("""{"code":0,"content":"d1"}""", false, "Kelvosdk:注册手机json字符解析异常", "[error] Kelvosdk:注册手机转换Json格式失败:{\"code\":0,\"content\":\"d1\"}")]
    public void A_registration_answer_is_read_from_its_envelope(string answer, bool ok, string text, string log)
    {
        w.Stub.AnswerJson(answer);
        Service.registerMobile(Back);
        Assert.True(Answered());

        Assert.Equal((ok, text), result);
        // On success the id handed to the caller is also the one stored in the preferences.
        Assert.Equal(ok ? text : "", Prefs.GetString("_KELVO_UDID_"));
        if (log != "") Assert.Contains(log, w.Log);
    }

    [Fact]
    public void A_large_answer_reaches_the_caller_whole_and_the_log_a_couple_of_kilobytes_of_it()
    {
        // A ranking of 3 MB.
        var names = string.Join(",", Enumerable.Range(0, 60_000).Select(i => $$"""{"rank":{{i + 1}},"name":"player {{i}} kelvoUdid 0123456789abcdef0123456789abcdef","head":1,"score":{{i}}}"""));
        var answer = "{\"code\":0,\"msg\":\"\",\"content\":{\"list\":[" + names + "]}}";
        w.Stub.AnswerJson(answer);
        // Set directly, so that the ranking can be asked for without a registration and a login
        // first.
        Service._kelvoAccount = "acc1";
        Service.TotalRank(Back, "normal");
        Assert.True(Answered());

        Assert.Equal((true, answer), result);
        var line = Assert.Single(w.Log, l => l.StartsWith("[plain] Kelvosdk:获取总排行<="));
        // The allowance of 100 covers the label before the text and the note of the full length
        // after it. Only the log line is shortened; the caller has already been given the whole
        // answer.
        Assert.InRange(line.Length, 100, IdMask.MaxLogged + 100);
        Assert.EndsWith($"… ({answer.Length} characters)", line);
        // Cut where no id or word is left in half.
        Assert.DoesNotMatch("[0-9A-Za-z]… \\(", line);
    }

    /// <summary>
    /// The content may be a number or a text and comes back as text either way. "[1]" is valid JSON
    /// but no object, and is reported with the message for an empty answer.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"content":1798133514623}""", true, "1798133514623")]
    [InlineData("""{"code":"0","content":"2026-01-02"}""", true, "2026-01-02")]
    [InlineData("""{"code":7,"msg":"later"}""", false, "later")]
    [InlineData("", false, "获取服务器:json字符为空")]
    [InlineData("[1]", false, "获取服务器:json字符为空")]
    public void The_server_time_is_the_text_of_the_content(string answer, bool ok, string text)
    {
        w.Stub.AnswerJson(answer);
        Service.getServerTime(Back);
        Assert.True(Answered());
        Assert.Equal((ok, text), result);
        Assert.Contains("[plain] 获取服务器时间：" + answer, w.Log);
    }

    [Fact]
    public void A_login_answered_2000_clears_the_stored_device_id_without_a_retry()
    {
        Prefs.SetString("_KELVO_UDID_", "old");
        // With a device id already stored, startRegister sends no request, so the single request
        // counted below is the login.
        Service.startRegister((_, _) => { });
        w.Stub.AnswerJson("""{"code":2000,"msg":"unknown device id"}""");

        Service.loginWithGuest(Back);
        Assert.True(Answered());
        // Two seconds is more than the second and a half after which queued retries are sent, so a
        // retry would have reached the stub by now.
        w.Tw.StepSeconds(2);

        Assert.Equal((false, "unknown device id"), result);
        // The default given here differs from the expected value, so a key that is missing
        // altogether would fail the check.
        Assert.Equal("", Prefs.GetString("_KELVO_UDID_", "unset"));
        Assert.Single(w.Stub.Requests);
        Assert.Equal("", Service._kelvoAccount);
    }

    [Fact]
    public void Retries_of_the_registration_use_up_the_guest_logins_budget()
    {
        var registrations = 0;
        w.Stub.Handle = ctx =>
        {
            // The counter rises only for registration requests, because && stops at the path for
            // any other. Registrations one to three get status 500 and the fourth succeeds; logins
            // get 500 throughout.
            if (ctx.Request.Path == "/app/v1/mobile/register" && ++registrations > 3)
                return ctx.Response.WriteAsync("""{"code":0,"content":{"kelvoUdid":"d1"}}""");
            ctx.Response.StatusCode = 500;
            return Task.CompletedTask;
        };
        (bool, string)? login = null;
        Service.startRegister((ok, _) =>
        {
            // The login starts inside the registration's callback, so it follows directly on the
            // three failed attempts.
            if (ok) Service.loginWithGuest((ok2, text) => login = (ok2, text));
        });

        Assert.True(w.Pump(() => login is not null));

        Assert.Equal((false, "Kelvosdk:游客登录网络异常"), login);
        Assert.Equal(4, registrations);
        Assert.Equal(4, w.Stub.Requests.Count(r => r.Path == "/app/v1/member/register"));
        // After the login has given up on its fourth request the shared count is back at 0, so a
        // later call does not start with these failures against it.
        Assert.Equal(0, Service._TimeOutCount);
    }

    [Fact]
    public void The_retry_queue_is_drained_whole_oldest_first_once_more_than_a_second_and_a_half_has_passed()
    {
        var ran = new List<int>();
        // Reading the property brings the service into being, and the step runs a frame with it.
        // TimeDelta is zeroed only after that, so the count of time starts from a known point.
        _ = Service;
        w.Tw.Step();
        Service.TimeDelta = 0;
        Service.serviceQueue.Enqueue(() => ran.Add(1));
        Service.serviceQueue.Enqueue(() => ran.Add(2));

        // Steps of a quarter second add up exactly: 1.5 s is not yet more than 1.5 s.
        w.Tw.Step(6, 0.25f);
        Assert.Empty(ran);
        // The seventh step brings the total to 1.75 s, and both actions run in that one frame.
        // TimeDelta then goes back to 0 and does not keep the 0.25 s left over.
        w.Tw.Step(1, 0.25f);
        Assert.Equal([1, 2], ran);
        Assert.Equal(0f, Service.TimeDelta);
        // Another 1.75 s passes with nothing queued: finished actions do not run again, and
        // draining an empty queue logs no error.
        w.Tw.Step(7, 0.25f);
        Assert.Equal([1, 2], ran);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_platform_login_is_sent_once_and_a_failure_reads_as_unreadable()
    {
        w.Stub.Handle = ctx =>
        {
            ctx.Response.StatusCode = 502;
            return Task.CompletedTask;
        };
        Service.loginWithPlatform("google", "u", "n", "h", Back);
        Assert.True(Answered());
        w.Tw.StepSeconds(2);

        // A 502 with no body is reported as unreadable JSON, unlike the guest login, which retries
        // and then reports a network error. The two seconds stepped before would have shown a
        // retry.
        Assert.Equal((false, "Kelvosdk:平台登录json字符解析异常"), result);
        Assert.Contains("[error] Kelvosdk:平台登录转换Json格式失败:", w.Log);
        Assert.Single(w.Stub.Requests);
    }

    /// <summary>
    /// 1234567.8 is rounded to seven digits, giving 1234568, and 1e8 is written out in full. 1e30
    /// keeps its exponent, so large values are not always plain digits.
    /// </summary>
    [Theory]
    [InlineData(11.2f, "11.2")]
    [InlineData(3f, "3")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(1e8f, "100000000")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(1e30f, "1E+30")]
    public void Scores_are_written_with_up_to_seven_significant_digits_and_no_exponent(float score, string text)
        => Assert.Equal(text, SDKService.ScoreText(score));
}
