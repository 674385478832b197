/*
 * Starts real requests against a running server and checks status, envelope code and body, once
 * for each storage where the answer depends on it. The `Servers` fixture is one object for the
 * whole class, and each test asks it for a host by storage name, so tests must not rely on an
 * empty database. They keep apart by making new players and, for rankings, a random rank name. The
 * refusal cases are short strings that one test decodes into requests, so a new case usually needs
 * only a new row. The one test that edits shared data sets the value again in a `finally`.
 */
using System.Net;
using System.Text.Json;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>The game server's answers over real HTTP, once over SQLite and once over PostgreSQL.</summary>
public sealed class ServerApiTests(Servers servers) : IClassFixture<Servers>
{
    private const string Game = ServerHost.GameCode;

    /// <summary>
    /// Turns one ranking entry into a tuple, so that a whole entry or list compares by value in a
    /// single assert. A missing property throws, which fails the test as well.
    /// </summary>
    private static (long Rank, string Name, int Head, double Score) Entry(JsonElement e)
        => (e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString()!, e.GetProperty("head").GetInt32(), e.GetProperty("score").GetDouble());

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Rankings_keep_each_accounts_best_score_in_order_with_the_callers_place(string storage)
    {
        var s = await servers.Get(storage);
        // Nine random characters keep this board apart from those of other tests and runs on the
        // same database, and stay well below the 33 characters that are refused as too long.
        var rank = "r" + Guid.NewGuid().ToString("N")[..8];
        var a = await s.NewPlayerAsync();
        var b = await s.NewPlayerAsync();
        var c = await s.NewPlayerAsync();
        // Uploads nothing until the exact-text check below, so the first reads can show what a
        // caller without an entry gets.
        var idle = await s.NewPlayerAsync();

        // The uploads are awaited one by one because their order matters: Ann reaches 5 before Cid
        // does. Her second upload scores only 3, so it must leave the 5 in place and still replace
        // her name and head.
        Assert.Equal(0, (await s.UploadScoreAsync(a.Account, "Ann", "5", rank)).Code);
        Assert.Equal(0, (await s.UploadScoreAsync(a.Account, "Ann 2", "3", rank, head: "4")).Code);
        Assert.Equal(0, (await s.UploadScoreAsync(b.Account, "Bob", "7.25", rank)).Code);
        Assert.Equal(0, (await s.UploadScoreAsync(c.Account, "Cid", "5", rank)).Code);
        // A 99 under another rank name would put Cid first if rankings were not kept apart by
        // name.
        Assert.Equal(0, (await s.UploadScoreAsync(c.Account, "Cid", "99", "other" + rank)).Code);

        // All uploads were made just now, so the day's board and the overall board must hold the
        // same three entries.
        foreach (var which in new[] { "today", "total" })
        {
            var board = (await s.RankAsync(which, a.Account, rank)).Json.GetProperty("content");
            Assert.Equal(rank, board.GetProperty("rankName").GetString());
            // Ann keeps her best score under her latest name; Cid ties with her later, so he comes after.
            Assert.Equal([(1L, "Bob", 1, 7.25), (2L, "Ann 2", 4, 5.0), (3L, "Cid", 1, 5.0)], board.GetProperty("list").EnumerateArray().Select(Entry));
            Assert.Equal((2L, "Ann 2", 4, 5.0), Entry(board.GetProperty("mine")));
            Assert.Equal(3, Entry((await s.RankAsync(which, c.Account, rank)).Json.GetProperty("content").GetProperty("mine")).Rank);
            // A caller with no entry gets an explicit JSON null for `mine`; leaving the property
            // out would throw here.
            Assert.Equal(JsonValueKind.Null, (await s.RankAsync(which, idle.Account, rank)).Json.GetProperty("content").GetProperty("mine").ValueKind);
        }
        // The day is the UTC date, whatever the local time zone. Only the day's board carries one:
        // the overall board answers null, as the text below shows.
        Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd"), (await s.RankAsync("today", a.Account, rank)).Json.GetProperty("content").GetProperty("day").GetString());

        // The answer's text, as the game reads it whole (names as written, numbers as the shortest decimal).
        Assert.Equal(0, (await s.UploadScoreAsync(idle.Account, "Zoë <&\"'>", "1.5", rank)).Code);
        // Compares the raw text because parsing would hide the details that count here: property
        // order, 5 and not 5.0, and ë, <, & and ' left unescaped, with only the double quote
        // behind a backslash. The new 1.5 is the lowest score, so it comes fourth.
        Assert.Equal(
            "{\"code\":0,\"msg\":\"\",\"content\":{\"rankName\":\"" + rank
                + "\",\"day\":null,\"list\":[{\"rank\":1,\"name\":\"Bob\",\"head\":1,\"score\":7.25},{\"rank\":2,\"name\":\"Ann 2\",\"head\":4,\"score\":5},{\"rank\":3,\"name\":\"Cid\",\"head\":1,\"score\":5},{\"rank\":4,\"name\":\"Zoë <&\\\"'>\",\"head\":1,\"score\":1.5}],\"mine\":{\"rank\":4,\"name\":\"Zoë <&\\\"'>\",\"head\":1,\"score\":1.5}}}",
            (await s.RankAsync("total", idle.Account, rank)).Text);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_device_has_one_guest_account_and_platform_accounts_of_its_own(string storage)
    {
        var s = await servers.Get(storage);
        var (device, account) = await s.NewPlayerAsync("first name");
        var other = await s.NewPlayerAsync();

        // Posts a login with the platform and game fixed. An omitted platform account or head is
        // sent as an empty field, not left out.
        Task<ServerHost.Answer> Login(string udid, string platform, string nick, string platformAccount = "", string head = "")
            => s.PostAsync("/app/v1/member/register", ("kelvoUdid", udid), ("platformType", platform), ("platformAccount", platformAccount),
                ("nikename", nick), ("head", head), ("mobileType", "android"), ("gameCode", Game));

        // A second guest login from the same device must find the first account and take over the
        // new nickname, not make another account.
        var again = await Login(device, "guest", "new name");
        Assert.Equal(account, again.Content("kelvoAccount"));
        Assert.Equal("new name", again.Content("nikename"));

        // Another platform on the same device gets an account of its own. Repeating that login
        // must lead back to it, even though the second one sends no head.
        var platform = await Login(device, "google", "G", "user-1", "http://heads/1.png");
        Assert.NotEqual(account, platform.Content("kelvoAccount"));
        Assert.Equal("http://heads/1.png", platform.Content("head"));
        Assert.Equal(platform.Content("kelvoAccount"), (await Login(device, "google", "G", "user-1")).Content("kelvoAccount"));
        // The same platform account named by another device is not that account: the device id is what proves the caller.
        Assert.NotEqual(platform.Content("kelvoAccount"), (await Login(other.Device, "google", "G", "user-1")).Content("kelvoAccount"));

        // Every id handed out has 32 lowercase hex digits, the shape the refusal cases imitate for
        // ids that were never issued.
        Assert.All(new[] { device, account, platform.Content("kelvoAccount") }, id => Assert.Matches("^[0-9a-f]{32}$", id));
    }

    /// <summary>
    /// Rows for the refusal test: 17 cases for each storage. The word before the first colon of the
    /// request string picks the kind of request, and the rest changes its fields. Unknown devices,
    /// accounts and games are answered with HTTP 200 and a non-zero code, while malformed requests
    /// get 400.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, int> Refusals()
    {
        var data = new TheoryData<string, string, string, HttpStatusCode, int>();
        foreach (var storage in new[] { "sqlite", "postgresql" })
        {
            void Add(string name, string path, HttpStatusCode status, int code) => data.Add(storage, name, path, status, code);
            Add("a device id never issued", "login:0123456789abcdef0123456789abcdef", HttpStatusCode.OK, 2000);
            Add("a device id of the wrong shape", "login:not-an-id", HttpStatusCode.OK, 2000);
            Add("no device id", "login:", HttpStatusCode.OK, 2000);
            Add("an account that was never made (upload)", "upload:userName=x", HttpStatusCode.OK, 2001);
            Add("an account that was never made (today)", "today", HttpStatusCode.OK, 2001);
            Add("an account that was never made (total)", "total", HttpStatusCode.OK, 2001);
            Add("an unknown game", "register:gameCode=9999999999", HttpStatusCode.OK, 1003);
            Add("no game code", "register:gameCode=", HttpStatusCode.BadRequest, 1001);
            Add("a game code too long", "register:gameCode=" + new string('1', 17), HttpStatusCode.BadRequest, 1002);
            Add("a device field too long", "register:imei=" + new string('x', 65), HttpStatusCode.BadRequest, 1002);
            Add("a nickname too long", "login:0123456789abcdef0123456789abcdef:" + new string('n', 65), HttpStatusCode.BadRequest, 1002);
            Add("a user name too long", "upload:userName=" + new string('u', 33), HttpStatusCode.BadRequest, 1002);
            Add("a rank name too long", "upload:rankName=" + new string('r', 33), HttpStatusCode.BadRequest, 1002);
            Add("a score that is no number", "upload:userScore=NaN", HttpStatusCode.BadRequest, 1001);
            Add("a head that is no whole number", "upload:userHead=1.5", HttpStatusCode.BadRequest, 1001);
            Add("a field given twice", "upload:rankName=a&rankName=b", HttpStatusCode.BadRequest, 1001);
            Add("a body that is not a form", "json", HttpStatusCode.BadRequest, 1001);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_requests_answer_the_envelope_with_a_code_and_a_message(string storage, string what, string request, HttpStatusCode status, int code)
    {
        var s = await servers.Get(storage);
        // Has the shape of a real id but belongs to nobody. Upload cases with a bad field send it
        // too and still expect 1001 or 1002, so the fields must be checked before the account is
        // looked up.
        var unknownAccount = "fedcba9876543210fedcba9876543210";
        // At most three pieces: "login:ID:NICK" gives kind, device id and nickname, "login:" gives
        // an empty device id, and "today" stands alone.
        var parts = request.Split(':', 3);
        // Starts from a complete valid form and overrides only what the case names, so that a
        // refusal can be blamed on that field. `at` is the piece holding the overrides; without
        // one the defaults stand.
        Dictionary<string, string> Form(string defaults, int at)
        {
            var form = defaults.Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
            // A dictionary cannot hold a key twice, so repeated values are joined by U+0001:
            // "rankName=a&rankName=b" becomes one entry that `Post` splits into two form fields
            // again.
            if (parts.Length > at && parts[at].Contains('='))
                foreach (var p in parts[at].Split('&').Select(p => p.Split('=')).GroupBy(p => p[0]))
                    form[p.Key] = string.Join("\u0001", p.Select(x => x[1]));
            return form;
        }
        HttpRequestMessage Post(string path, Dictionary<string, string> form)
            => new(HttpMethod.Post, s.Base + path)
            {
                Content = new FormUrlEncodedContent(form.SelectMany(kv => kv.Value.Split('\u0001').Select(v => KeyValuePair.Create(kv.Key, v)))),
            };
        // The last arm serves "today" and "total", whose kind is also the final segment of the
        // address.
        var message = parts[0] switch
        {
            "login" => Post("/app/v1/member/register", new()
            {
                ["kelvoUdid"] = parts[1], ["platformType"] = "guest", ["nikename"] = parts.Length > 2 ? parts[2] : "n", ["gameCode"] = Game,
            }),
            "register" => Post("/app/v1/mobile/register", Form($"imei=i&androidId=a&address=d&mobileType=android&gameCode={Game}", 1)),
            "upload" => Post("/app/v1/rank/upload", Form($"kelvoUdid={unknownAccount}&userHead=1&userName=n&rankName=normal&userScore=1&gameCode={Game}", 1)),
            "json" => new HttpRequestMessage(HttpMethod.Post, s.Base + "/app/v1/mobile/register") { Content = new StringContent("{\"gameCode\":\"1\"}", System.Text.Encoding.UTF8, "application/json") },
            _ => new HttpRequestMessage(HttpMethod.Get, $"{s.Base}/app/v1/rank/{parts[0]}?kelvoUdid={unknownAccount}&rankName=normal&gameCode={Game}"),
        };

        var answer = await ServerHost.SendAsync(message);

        // Uses `Assert.True` for the sake of its message: a failure names the case and shows the
        // body the server sent.
        Assert.True(status == answer.Status, $"{what}: HTTP {answer.Status} {answer.Text}");
        Assert.Equal(code, answer.Code);
        Assert.NotEqual("", answer.Json.GetProperty("msg").GetString());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Parameters_come_from_the_table_in_order_and_follow_the_operators_edits(string storage)
    {
        var s = await servers.Get(storage);
        var list = (await s.GetAsync("/gameserver/app/v1/gameParam/" + ServerHost.ParamKey)).Json;
        Assert.Equal(0, list.GetProperty("code").GetInt32());
        Assert.Equal(15, list.GetProperty("dataCount").GetInt32());
        // `Enum.GetNames` lists names by their values, so the table must return the parameters in
        // the enum's order, not merely the same set.
        Assert.Equal(Enum.GetNames<Quirk.Game.Net.KelvoParamsType>(), list.GetProperty("dataList").EnumerateArray().Select(p => p.GetProperty("name").GetString()));

        // The edit goes straight to the database behind the running server, and the very next
        // request must show it. A server that held on to parameters read earlier would fail.
        await s.ExecSqlAsync("UPDATE params SET value = @v WHERE name = 'ShowBanner'", ("@v", "1 (edited)"));
        try
        {
            var edited = (await s.GetAsync("/gameserver/app/v1/gameParam/" + ServerHost.ParamKey)).Json.GetProperty("dataList");
            Assert.Equal("1 (edited)", edited.EnumerateArray().Single(p => p.GetProperty("name").GetString() == "ShowBanner").GetProperty("value").GetString());
        }
        finally
        {
            // Runs even when the assert fails, because the database is shared and a left-over
            // "(edited)" would reach other tests.
            await s.ExecSqlAsync("UPDATE params SET value = '0' WHERE name = 'ShowBanner'");
        }

        var unknown = await s.GetAsync("/gameserver/app/v1/gameParam/00000000000000000000000000000000");
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal(1004, unknown.Code);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Health_and_server_time_answer(string storage)
    {
        var s = await servers.Get(storage);
        var health = await s.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.Status);
        Assert.Equal(storage, health.Json.GetProperty("content").GetProperty("storage").GetString());

        // The server's time in Unix milliseconds must lie between two readings taken around the
        // request, both ends included. This needs server and test to go by the same clock.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var time = (await s.GetAsync("/app/v1/game/gettime")).Json;
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.Equal(0, time.GetProperty("code").GetInt32());
        Assert.InRange(time.GetProperty("content").GetInt64(), before, after);
    }

    /// <summary>
    /// Requests that match no address or no method must still get the JSON envelope with a code,
    /// not a bare status. They touch no stored data, so one storage is enough.
    /// </summary>
    [Theory]
    [InlineData("GET", "/no/such/address", HttpStatusCode.NotFound, 4004)]
    [InlineData("DELETE", "/health", HttpStatusCode.MethodNotAllowed, 4005)]
    [InlineData("GET", "/app/v1/mobile/register", HttpStatusCode.MethodNotAllowed, 4005)]
    public async Task Unknown_addresses_and_methods_answer_the_envelope(string method, string path, HttpStatusCode status, int code)
    {
        var s = await servers.Get("sqlite");
        var answer = await ServerHost.SendAsync(new HttpRequestMessage(new HttpMethod(method), s.Base + path));
        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.Code);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused_without_being_read()
    {
        // The imei value alone is 20,000 bytes. In a body of normal size, 65 characters there
        // already give 400 and code 1002, so the expected 413 shows that the size is judged before
        // any field is.
        var s = await servers.Get("sqlite");
        var answer = await ServerHost.SendAskingFirstAsync(new HttpRequestMessage(HttpMethod.Post, s.Base + "/app/v1/mobile/register")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("gameCode", Game), KeyValuePair.Create("imei", new string('x', 20_000))]),
        });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal(4013, answer.Code);
    }
}
