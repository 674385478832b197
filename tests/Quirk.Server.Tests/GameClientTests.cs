/*
 * Runs the game's client code inside a GameWorld against a running server, and checks both sides:
 * what the callbacks and the game's log say, and what the server received or stored. Client calls
 * return before their answers arrive, so a test starts a call, pumps the world until a condition
 * holds, and then asserts. The client's services are reached through static instances, so a world
 * must be disposed before the next one opens. Two worlds given the same data folder act as two
 * runs of one installation. Servers are shared between tests, so request counts are compared with
 * an earlier count and rankings get random names.
 */
using System.Text.Json;
using Quirk.Engine.Preferences;
using Quirk.Game.Net;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>The game's own client (SDKService, KelvoParamManager, HttpUtils) against the real server.</summary>
[Collection(GameCollection.Name)]
public sealed class GameClientTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>What a callback(bool, text) received, once it has been called.</summary>
    private sealed class Outcome
    {
        public (bool Ok, string Text)? Value;
        /// <summary>
        /// Counts the calls, because Value alone could not tell one callback from a repeated one.
        /// </summary>
        public int Calls;

        public void Set(bool ok, string text)
        {
            Value = (ok, text);
            Calls++;
        }
    }

    /// <summary>
    /// Gives an address where nothing listens: port 0 makes the system pick a free port, and
    /// stopping the listener closes it again, so a connection is refused at once instead of timing
    /// out.
    /// </summary>
    private static string FreePortAddress()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }

    /// <summary>Registers if needed, then logs in as a guest, the way the game starts its services.</summary>
    private static (Outcome Register, Outcome Login) StartServices(GameWorld g)
    {
        var register = new Outcome();
        var login = new Outcome();
        SDKService.Instance.startRegister((ok, id) =>
        {
            register.Set(ok, id);
            // Login starts only from a successful registration callback, so a failed registration
            // leaves the login outcome null.
            if (ok) SDKService.Instance.loginWithGuest(login.Set);
        });
        // Ends on either final state: the login has answered, or registration failed and no login
        // will follow. A successful registration alone keeps the pump running. Waiting for the
        // login only would hang on an unreachable server.
        Assert.True(g.Pump(() => login.Value is not null || register.Value is { Ok: false }));
        return (register, login);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_first_run_registers_then_logs_in_and_the_second_only_logs_in(string storage)
    {
        var s = await servers.Get(storage);
        // Both worlds below use this folder, so the device id saved by the first run is there for
        // the second.
        var data = WorldHarness.NewDataDir();
        // Counts afresh at each call, and only registrations answered with 200. Other tests
        // register on the same server, hence the comparison with the earlier count.
        int Registers() => s.Requests.Count(l => l.StartsWith("POST /app/v1/mobile/register 200"));
        var before = Registers();
        string id;
        using (var g = new GameWorld(s.Base, data))
        {
            var (register, login) = StartServices(g);
            Assert.True(register.Value!.Value.Ok);
            id = register.Value.Value.Text;
            Assert.Equal(id, Prefs.GetString("_KELVO_UDID_"));
            Assert.Equal((true, ""), login.Value);
            Assert.Matches("^[0-9a-f]{32}$", SDKService.Instance._kelvoAccount);
            Assert.Equal("test-pc", SDKService.Instance._kelvoNikename);
            Assert.Equal(before + 1, Registers());
            Assert.Contains("[plain] Kelvosdk:注册手机=>" + s.Base + "/app/v1/mobile/register", g.Log);
            // The device id and account identify the player to the server, so neither may show up
            // in the log.
            Assert.DoesNotContain(g.Log, l => l.Contains(id) || l.Contains(SDKService.Instance._kelvoAccount));
        }
        using (var g = new GameWorld(s.Base, data))
        {
            var called = new Outcome();
            // No pump runs between this call and the assertion, so the outcome can only have been
            // set during the call itself, from the stored id.
            SDKService.Instance.startRegister(called.Set);
            // Called back before startRegister returned.
            Assert.Equal((true, id), called.Value);
            var (_, login) = StartServices(g);
            Assert.Equal((true, ""), login.Value);
            // Still one more than at the start: two calls of startRegister in this run sent no
            // registration.
            Assert.Equal(before + 1, Registers());
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void An_unreachable_server_gets_twelve_registrations_then_the_network_error_and_no_login()
    {
        using var g = new GameWorld(FreePortAddress());
        var (register, login) = StartServices(g);

        Assert.Equal((false, "Kelvosdk:注册手机网络异常"), register.Value);
        Assert.Equal(1, register.Calls);
        // Each attempt writes one such line, so twelve lines mean twelve attempts, while the
        // caller hears of the failure only once, after the last. The counter is back at zero by
        // then, ready for a later start.
        Assert.Equal(12, g.Log.Count(l => l.StartsWith("[plain] Kelvosdk:注册手机=>")));
        Assert.Equal(0, SDKService.Instance._TimeOutCount);
        Assert.Null(login.Value);
        Assert.DoesNotContain(g.Log, l => l.Contains("游客登录"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_device_id_the_server_never_issued_is_cleared_so_the_next_start_registers_again(string storage)
    {
        var s = await servers.Get(storage);
        var data = WorldHarness.NewDataDir();
        using (var g = new GameWorld(s.Base, data))
        {
            // Stored before the services start, so the client takes it for an id from an earlier
            // run. Registration reports it as a success, and only the login brings out that the
            // server does not know it.
            Prefs.SetString("_KELVO_UDID_", "0123456789abcdef0123456789abcdef");
            var (register, login) = StartServices(g);
            Assert.Equal((true, "0123456789abcdef0123456789abcdef"), register.Value);
            Assert.Equal((false, "unknown device id"), login.Value);
            Assert.Contains("[plain] Kelvosdk:游客登录－ unknown device id", g.Log);
            Assert.Equal("", SDKService.Instance._kelvoAccount);
        }
        using (var g = new GameWorld(s.Base, data))
        {
            // The default "unset" tells a missing key from a stored empty text: the refused login
            // overwrote the id with an empty one and that was saved. The next start treats the
            // empty id as none and registers.
            Assert.Equal("", Prefs.GetString("_KELVO_UDID_", "unset"));
            var (register, login) = StartServices(g);
            Assert.True(register.Value!.Value.Ok);
            Assert.NotEqual("0123456789abcdef0123456789abcdef", register.Value.Value.Text);
            Assert.Equal((true, ""), login.Value);
        }
        Directory.Delete(data, true);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task An_uploaded_score_arrives_with_its_values_and_both_rankings_show_it(string storage)
    {
        var s = await servers.Get(storage);
        using var g = new GameWorld(s.Base);
        StartServices(g);
        var service = SDKService.Instance;
        // A fresh ranking holds no other player's score, so this player's place must be 1 even on
        // a shared server.
        var rank = "e2e" + Guid.NewGuid().ToString("N")[..8];

        service.uploadRankInfo("DEBUG", 1, 11.2f, rank);
        // The upload is given no callback, so its log line is the sign that it finished; reading
        // the rankings earlier could miss the score.
        Assert.True(g.Pump(() => g.Log.Contains("[plain] Kelvosdk:上传排行信息成功")));

        foreach (var read in new Action<Action<bool, string>, string>[] { service.TodayRank, service.TotalRank })
        {
            var answer = new Outcome();
            read(answer.Set, rank);
            Assert.True(g.Pump(() => answer.Value is not null));
            Assert.True(answer.Value!.Value.Ok);
            var mine = JsonDocument.Parse(answer.Value.Value.Text).RootElement.GetProperty("content").GetProperty("mine");
            // The score comes back as exactly 11.2. The float 11.2f widened to a double would be
            // about 11.1999998, so this also shows that the value is not widened on its way.
            Assert.Equal((1, "DEBUG", 1, 11.2), (mine.GetProperty("rank").GetInt32(), mine.GetProperty("name").GetString(), mine.GetProperty("head").GetInt32(), mine.GetProperty("score").GetDouble()));
        }
    }

    [SkippableFact]
    public async Task Rankings_before_a_login_send_nothing_and_never_call_back()
    {
        var s = await servers.Get("sqlite");
        using var g = new GameWorld(s.Base);
        // The count must be taken after the world exists and before the calls, so that it differs
        // only if one of them sends something.
        var before = s.Requests.Count();
        var today = new Outcome();
        var total = new Outcome();

        SDKService.Instance.TodayRank(today.Set, "normal");
        SDKService.Instance.TotalRank(total.Set, "normal");
        SDKService.Instance.uploadRankInfo("DEBUG", 1, 11.2f, "normal");
        // There is no event to wait for when nothing should happen, so the world runs for a fixed
        // time in which a stray request or callback could still turn up.
        g.PumpFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(3, g.Log.Count(l => l == "[error] 登录不成功，account不存在"));
        Assert.Equal((0, 0), (today.Calls, total.Calls));
        Assert.Equal(before, s.Requests.Count());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Parameters_are_fetched_cached_and_used_from_the_cache_on_a_run_without_the_server(string storage)
    {
        var s = await servers.Get(storage);
        var data = WorldHarness.NewDataDir();
        using (var g = new GameWorld(s.Base, data))
        {
            var manager = KelvoParamManager.Instance;
            // The first lookup runs before any list is there.
            Assert.Equal(5, manager.GetParam_Int(KelvoParamsType.InterCount, 5));
            Assert.Contains("[plain] 在线参数列表中无该值=>InterCount 使用默认值:5", g.Log);
            Assert.True(g.Pump(() => manager.paramsData is not null));
            Assert.Equal(3, manager.GetParam_Int(KelvoParamsType.InterCount, 5));
            Assert.Equal("0", manager.GetParam(KelvoParamsType.ShowBanner, "1"));
            Assert.Contains(g.Log, l => l.StartsWith("[plain] 获取在线参数: || ZYVersion : 1 || ZYIrate : 0 || ") && l.EndsWith(" || VerifyMode : 0"));
        }
        // Only the parameter address is dead in this run. The list must then come from what the
        // first world saved in the same data folder, and the log shows both the failed request and
        // the list that was used anyway.
        using (var g = new GameWorld(s.Base, data, paramServer: FreePortAddress()))
        {
            var manager = KelvoParamManager.Instance;
            Assert.True(g.Pump(() => manager.paramsData is not null));
            Assert.Equal(3, manager.GetParam_Int(KelvoParamsType.InterCount, 5));
            Assert.Contains("[error] 网络异常(HttpGet)", g.Log);
            Assert.Contains(g.Log, l => l.StartsWith("[plain] 获取在线参数: || ZYVersion : 1"));
        }
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Surrounding spaces and a minus sign are accepted. A fraction, a word, or a number beyond the
    /// int range (99,999,999,999 is above 2,147,483,647) gives the default 5 and a log line instead
    /// of an exception or a truncated number.
    /// </summary>
    [Theory]
    [InlineData("3", 3, false)]
    [InlineData(" 3 ", 3, false)]
    [InlineData("-3", -3, false)]
    [InlineData("3.5", 5, true)]
    [InlineData("three", 5, true)]
    [InlineData("99999999999", 5, true)]
    public async Task An_integer_parameter_edited_on_the_server_is_read_as_a_whole_number_or_the_default(string value, int expected, bool logged)
    {
        // This case gets its own server, because a changed parameter on a shared one would reach
        // the other tests. The edit comes before the world is made, so the first list fetched
        // already has it.
        await using var s = await ServerHost.StartAsync();
        await s.ExecSqlAsync("UPDATE params SET value = @v WHERE name = 'InterCount'", ("@v", value));
        using var g = new GameWorld(s.Base);
        var manager = KelvoParamManager.Instance;
        Assert.True(g.Pump(() => manager.paramsData is not null));

        Assert.Equal(expected, manager.GetParam_Int(KelvoParamsType.InterCount, 5));
        // Compares in both directions: a readable value must not produce the line either.
        Assert.Equal(logged, g.Log.Contains($"[plain] 在线参数格式错误=>InterCount:{value} 使用默认值:5"));
    }

    [SkippableFact]
    public async Task The_test_screens_upload_is_taken_as_an_image_and_other_files_are_refused()
    {
        var s = await servers.Get("sqlite");
        using var g = new GameWorld(s.Base);
        var dir = Directory.CreateTempSubdirectory("quirk-upload").FullName;
        File.WriteAllBytes(Path.Combine(dir, "shot.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "just text");
        string? image = null, text = null;

        var (device, account) = await s.NewPlayerAsync();
        var url = $"{s.Base}/app/v1/upload/image?kelvoUdid={device}&kelvoAccount={account}";
        HttpUtils.AsyncUploadFile(url, Path.Combine(dir, "shot.png"), "ShareImage.png", r => image = r);
        // The text file is sent under a .png name, so the refusal must come from its content.
        HttpUtils.AsyncUploadFile(url, Path.Combine(dir, "notes.txt"), "notes.png", r => text = r);
        Assert.True(g.Pump(() => image is not null && text is not null));

        var name = JsonDocument.Parse(image!).RootElement.GetProperty("content").GetProperty("name").GetString()!;
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3], File.ReadAllBytes(Path.Combine(s.DataDir, "uploads", name)));
        // A refused upload still calls back, with an empty text, so a caller waiting for the
        // callback is not left hanging; the reason is only in the log.
        Assert.Equal("", text);
        Assert.Contains("[error] 网络异常(HttpPost_File)", g.Log);
        Directory.Delete(dir, true);
    }

    [SkippableFact]
    public async Task A_download_of_the_update_folder_finishes_with_the_file_or_the_error()
    {
        var s = await servers.Get("sqlite");
        using var g = new GameWorld(s.Base);
        File.WriteAllText(Path.Combine(s.UpdateDir, "bundle_list.json"), """{"version":"1","resource":{}}""");
        var folder = Quirk.Game.SDKFramework.SDKData.GAME_UPDATE_BOUNDLE + "android/";

        var list = WebDownload.Get(folder + "bundle_list.json").Send();
        var missing = WebDownload.Get(folder + "gone.bundle").Send();
        var offline = WebDownload.Get(FreePortAddress() + "/x").Send();
        // The three downloads run at the same time, and each one has to finish whether it succeeds
        // or fails.
        Assert.True(g.Pump(() => list.IsDone && missing.IsDone && offline.IsDone));

        Assert.Equal(("""{"version":"1","resource":{}}""", null, 200L), (list.Text, list.Error, list.ResponseCode));
        // A 404 is an HTTP error and not a network error, and no data is handed over, so an error
        // page cannot be taken for a bundle. The dead address below is the reverse: a network
        // error without an HTTP one.
        Assert.Equal((true, false, 404L, 0), (missing.IsHttpError, missing.IsNetworkError, missing.ResponseCode, missing.Data.Length));
        Assert.Equal((false, true), (offline.IsHttpError, offline.IsNetworkError));
    }
}
