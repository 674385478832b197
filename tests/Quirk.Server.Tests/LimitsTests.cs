/*
 * Sends the server input at and beyond its limits and checks the code, the status and, for scores,
 * what is kept. Cases run on SQLite and PostgreSQL, as the two differ in what text they accept.
 * Registration limits need special settings and a clean count, so each of those cases starts its
 * own server; the others share servers and keep apart through new players and random ranking
 * names. Two methods build the rows for the theories, and the expected codes in a row depend on
 * the order of its requests.
 */
using System.Net;
using System.Text;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>What a player may send: registrations per address, the highest score, text the database can keep, and a 4xx for anything malformed.</summary>
public sealed class LimitsTests(Servers servers) : IClassFixture<Servers>
{
    private const string Game = ServerHost.GameCode;

    /// <summary>
    /// Sends one registration; with null no forwarding header is added, so the server has only the
    /// connection's own address to go by.
    /// </summary>
    private static Task<ServerHost.Answer> Register(ServerHost s, string? forwardedFor)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, s.Base + "/app/v1/mobile/register")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("gameCode", Game)]),
        };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        return ServerHost.SendAsync(request);
    }

    public static TheoryData<string, bool, string[], int[]> Registrations() => new()
    {
        // storage, proxy trusted, the forwarded addresses of five registrations, the codes they get (two allowed per address)
        { "sqlite", false, ["10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.4", "10.0.0.5"], [0, 0, 4030, 4030, 4030] },
        { "sqlite", true, ["10.0.0.1", "10.0.0.2", "10.0.0.1", "10.0.0.1", "2001:db8::1"], [0, 0, 0, 4030, 0] },
        { "postgresql", true, ["2001:db8::1", "2001:db8::2", "2001:db8::3", "2001:db8:0:1::1", "10.0.0.1"], [0, 0, 4030, 0, 0] },
    };

    [SkippableTheory]
    [MemberData(nameof(Registrations))]
    public async Task Registrations_are_limited_per_client_address_and_the_forwarded_one_counts_only_from_a_trusted_proxy(
        string storage, bool trusted, string[] forwarded, int[] codes)
    {
        // The skip has to come before the server starts, because a start without the database
        // would fail the test instead of skipping it.
        if (storage == "postgresql") Postgres.SkipUnlessAvailable();
        string[] extra = ["--Registration:PerAddress", "2", .. trusted ? new[] { "--Proxy:Trusted", "127.0.0.1" } : []];
        await using var s = await ServerHost.StartAsync(postgres: storage == "postgresql", extra: extra);

        var answers = new List<ServerHost.Answer>();
        // Sent one after another, since the expected codes depend on which registration comes
        // first.
        foreach (var address in forwarded) answers.Add(await Register(s, address));

        Assert.Equal(codes, answers.Select(a => a.Code));
        // Each refusal must also say when to try again: a whole number of seconds, at least 1 and
        // at most an hour.
        Assert.All(answers.Where(a => a.Code != 0), a => Assert.True(a.Status == HttpStatusCode.TooManyRequests && int.Parse(a.RetryAfter!) is > 0 and <= 3600, a.Text));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_score_above_the_highest_is_refused_and_the_best_stays(string storage)
    {
        var s = await servers.Get(storage);
        var rank = "r" + Guid.NewGuid().ToString("N")[..8];
        var (_, account) = await s.NewPlayerAsync();
        // The limit itself is allowed: exactly 1,000,000,000 is accepted, and half a point more is
        // refused below.
        Assert.Equal(0, (await s.UploadScoreAsync(account, "p", "1000000000", rank)).Code);

        // Two kinds of refusal: a finite number above the limit gets 1005, even the largest
        // double, while 1e400, which overflows a double, and the infinities get 1001 as no usable
        // number.
        foreach (var (score, code) in new[] { ("1.7976931348623157e308", 1005), ("1000000000.5", 1005), ("1e400", 1001), ("Infinity", 1001), ("-Infinity", 1001) })
        {
            var answer = await s.UploadScoreAsync(account, "p", score, rank);
            Assert.Equal((HttpStatusCode.BadRequest, code), (answer.Status, answer.Code));
        }
        Assert.Equal(1e9, (await s.RankAsync("total", account, rank)).Json.GetProperty("content").GetProperty("mine").GetProperty("score").GetDouble());
    }

    public static TheoryData<string, string, string, string, string> Malformed()
    {
        var data = new TheoryData<string, string, string, string, string>();
        const string Id = "0123456789abcdef0123456789abcdef";
        const string Event = """{"id":"e1","kind":"event","time":"2026-01-01T00:00:00Z","name":"LevelStart"}""";
        // Each case is added once per storage. PostgreSQL cannot keep a NUL in text, so a value
        // that slipped through could fail there and pass on SQLite.
        foreach (var storage in new[] { "sqlite", "postgresql" })
        {
            void Add(string what, string request, string type, string body) => data.Add(storage, what, request, type, body);
            Add("a NUL in a ranking's name", $"GET /app/v1/rank/total?kelvoUdid={Id}&rankName=a%00b&gameCode={Game}", "", "");
            Add("a NUL in a user name", "POST /app/v1/rank/upload", "application/x-www-form-urlencoded",
                $"kelvoUdid={Id}&userHead=1&userName=a%00b&rankName=n&userScore=1&gameCode={Game}");
            // The doubled backslash leaves the escape as text in the body, so the NUL comes into
            // being only when the server parses the JSON.
            Add("a NUL in an event's name", "POST /app/v1/analytics/events", "application/json",
                $$"""{"kelvoUdid":"{{Id}}","gameCode":"{{Game}}","events":[{{Event.Replace("LevelStart", "Level\\u0000Start")}}]}""");
            // Event has a single closing brace, so replacing it appends a member to the object. A
            // nested object in Event would break this and the label case below.
            Add("a NUL in an event's value", "POST /app/v1/analytics/events", "application/json",
                $$"""{"kelvoUdid":"{{Id}}","gameCode":"{{Game}}","events":[{{Event.Replace("}", ",\"values\":{\"level\":\"\\u0000\"}}")}}]}""");
            // A high surrogate without its partner is valid as a JSON escape but has no UTF-8
            // form, so it cannot be stored as text.
            Add("half a surrogate pair in a label", "POST /app/v1/analytics/events", "application/json",
                $$"""{"kelvoUdid":"{{Id}}","gameCode":"{{Game}}","events":[{{Event.Replace("}", ",\"label\":\"\\ud800\"}")}}]}""");
            Add("a NUL in the summary's device", $"GET /app/v1/analytics/summary?gameCode={Game}&kelvoUdid=%00", "", "");
            Add("a multipart body without its boundary", "POST /app/v1/member/register", "multipart/form-data; boundary=b", "garbage");
            Add("a multipart body cut short", "POST /app/v1/rank/upload", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"gameCode\"\r\n\r\n1");
            Add("multipart without a boundary", "POST /app/v1/mobile/register", "multipart/form-data", "x");
            Add("JSON where a form belongs", "POST /app/v1/member/register", "application/json", "{}");
            Add("a form where JSON belongs", "POST /app/v1/analytics/events", "application/x-www-form-urlencoded", "a=1");
            Add("JSON of the wrong shape", "POST /app/v1/analytics/events", "application/json", """{"events":{"a":1}}""");
            Add("no body at all", "POST /app/v1/rank/upload", "", "");
            // DEVICE and ACCOUNT are filled in with a real player when the case runs. An unknown
            // account is answered with HTTP 200 and a code, so the request would not get the 4xx
            // expected for its broken body.
            Add("a broken picture upload", "POST /app/v1/upload/image?kelvoUdid=DEVICE&kelvoAccount=ACCOUNT", "multipart/form-data; boundary=b", "--b\r\n");
            Add("a picture upload that is no form", "POST /app/v1/upload/image?kelvoUdid=DEVICE&kelvoAccount=ACCOUNT", "image/png", "\u0089PNG");
            Add("a parameter key of other characters", "GET /gameserver/app/v1/gameParam/%E2%80%AE", "", "");
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_request_is_answered_4xx_with_the_envelope_never_500(string storage, string what, string request, string type, string body)
    {
        var s = await servers.Get(storage);
        var (device, account) = await s.NewPlayerAsync();
        // The second split stops after one cut, so the target stays whole even if it contains a
        // space.
        var (method, target) = (request.Split(' ')[0], request.Split(' ', 2)[1].Replace("DEVICE", device).Replace("ACCOUNT", account));
        var message = new HttpRequestMessage(new HttpMethod(method), s.Base + target);
        if (method == "POST")
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            // Added without validation so that the header goes out as written, even without its
            // boundary. An empty type sends no header at all.
            if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", type);
            message.Content = content;
        }

        var answer = await ServerHost.SendAsync(message);

        Assert.True((int)answer.Status is >= 400 and < 500, $"{what}: HTTP {(int)answer.Status} {answer.Text}");
        // Zero means success and is ruled out. The number must also stay below 5000, so a server
        // fault reported only in the envelope would fail here too.
        Assert.True(answer.Code is > 0 and < 5000, $"{what}: {answer.Text}");
        Assert.NotEqual("", answer.Json.GetProperty("msg").GetString());
    }
}
