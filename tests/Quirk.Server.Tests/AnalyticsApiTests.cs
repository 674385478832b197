/*
 * Posts event batches written as raw JSON text to the analytics endpoint and reads them back
 * through the summary endpoint, over both storages. Event and Batch build the text, Post sends it,
 * and Summary, Counts and Levels turn the answer into values that can be compared. The servers are
 * shared through the fixture, so the tests keep apart by registering new players and by starting
 * event ids with fresh random text. Building text instead of serializing objects lets the refusal
 * cases break exactly one detail of an otherwise valid body.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>Play events and their summary over real HTTP, once over SQLite and once over PostgreSQL.</summary>
public sealed class AnalyticsApiTests(Servers servers) : IClassFixture<Servers>
{
    private const string Game = ServerHost.GameCode;

    /// <summary>
    /// Nothing is escaped here: values must already be a JSON object, and the other arguments must
    /// not hold quotes. Seq, time and pageSeconds are the same in each event, so only the id tells
    /// two events apart. The refusal cases search for the exact time and pageSeconds text to
    /// replace it, so a change here must be made there too.
    /// </summary>
    private static string Event(string id, string kind, string name, string values = "{}", string page = "Game")
        => $$"""{"id":"{{id}}","seq":1,"time":"2026-01-02T03:04:05.678Z","kind":"{{kind}}","name":"{{name}}","values":{{values}},"page":"{{page}}","pageSeconds":1.5}""";

    /// <summary>
    /// Events are pasted in as they are, so the text "null" becomes a JSON null among them, and no
    /// events at all gives an empty array.
    /// </summary>
    private static string Batch(string device, params string[] events)
        => $$"""{"kelvoUdid":"{{device}}","gameCode":"{{Game}}","appKey":"3f9a0b7d51e2c8a6d4b0e17c","channel":"GooglePlay","events":[{{string.Join(",", events)}}]}""";

    /// <param name="askFirst">For a body the server refuses unread (see <see cref="ServerHost.SendAskingFirstAsync"/>).</param>
    private static Task<ServerHost.Answer> Post(ServerHost s, string body, string type = "application/json", bool askFirst = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, s.Base + "/app/v1/analytics/events") { Content = new StringContent(body, Encoding.UTF8, type) };
        return askFirst ? ServerHost.SendAskingFirstAsync(request) : ServerHost.SendAsync(request);
    }

    /// <summary>
    /// A null device leaves the parameter out, which asks for the whole game. The zero code is
    /// asserted here, so a test that expects a refusal calls GetAsync itself.
    /// </summary>
    private static async Task<JsonElement> Summary(ServerHost s, string? device)
    {
        var answer = device is null
            ? await s.GetAsync("/app/v1/analytics/summary", ("gameCode", Game))
            : await s.GetAsync("/app/v1/analytics/summary", ("gameCode", Game), ("kelvoUdid", device));
        Assert.Equal(0, answer.Code);
        return answer.Json.GetProperty("content");
    }

    /// <summary>
    /// Compared as dictionaries, the counts match whatever order the server lists them in.
    /// </summary>
    private static Dictionary<string, long> Counts(JsonElement e) => e.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());

    /// <summary>
    /// The list keeps the server's order, so comparing it also checks how the levels are sorted.
    /// </summary>
    private static List<(string, long, long, long)> Levels(JsonElement summary) => summary.GetProperty("levels").EnumerateArray()
        .Select(l => (l.GetProperty("level").GetString()!, l.GetProperty("starts").GetInt64(), l.GetProperty("completions").GetInt64(), l.GetProperty("failures").GetInt64()))
        .ToList();

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Events_are_kept_once_per_id_and_the_summary_counts_them_by_kind_name_and_level(string storage)
    {
        var s = await servers.Get(storage);
        var (device, _) = await s.NewPlayerAsync();
        var (other, _) = await s.NewPlayerAsync();
        // Sixteen hex digits of a new GUID keep these ids from meeting those of another run, which
        // would be counted as duplicates.
        var p = Guid.NewGuid().ToString("N")[..16];
        // A level can be named in two ways: an "event" record carries it in its values, while a
        // levelStart record has it as its name. Events 6 and 7 therefore both count as starts of
        // Level2_B.
        string[] first =
        [
            Event(p + "-1", "start", "", """{"channel":"GooglePlay"}""", page: ""),
            Event(p + "-2", "pageBegin", "Home"),
            Event(p + "-3", "event", "LevelStart", """{"level":"Level1_A"}"""),
            Event(p + "-4", "event", "LevelFail", """{"level":"Level1_A"}"""),
            Event(p + "-5", "event", "LevelComplete", """{"level":"Level1_A"}"""),
            Event(p + "-6", "event", "LevelStart", """{"level":"Level2_B"}"""),
            Event(p + "-7", "levelStart", "Level2_B"),
            Event(p + "-8", "event", "um_user_register"),
        ];

        var answer = await Post(s, Batch(device, first));
        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.Code));
        Assert.Equal(8, answer.Json.GetProperty("content").GetProperty("accepted").GetInt32());
        // The same batch again, and one that overlaps it, as a client that lost the answer sends them.
        var again = await Post(s, Batch(device, first));
        // A resend is answered as a success with nothing accepted and all eight reported as
        // duplicates.
        Assert.Equal((0, 8), (again.Json.GetProperty("content").GetProperty("accepted").GetInt32(), again.Json.GetProperty("content").GetProperty("duplicates").GetInt32()));
        // first[7] is event 8, already stored, so only event 9 is new and accepted is 1.
        var overlap = await Post(s, Batch(device, first[7], Event(p + "-9", "event", "LevelComplete", """{"level":"Level2_B"}""")));
        Assert.Equal(1, overlap.Json.GetProperty("content").GetProperty("accepted").GetInt32());
        // Every other kind, and an event with every text at its longest.
        var longest = Event(p + "-20", "event", new string('n', 64), "{" + string.Join(",", Enumerable.Range(0, 16).Select(i => $"\"{i:D2}{new string('k', 62)}\":\"{new string('v', 256)}\"")) + "}",
            page: new string('p', 64)).Replace("\"values\"", $"\"label\":\"{new string('l', 256)}\",\"values\"");
        // The levelFinish and levelFail records add one completion and one failure to Level2_B
        // through their names.
        Assert.Equal(8, (await Post(s, Batch(device,
            Event(p + "-10", "levelFinish", "Level2_B"), Event(p + "-11", "levelFail", "Level2_B"), Event(p + "-12", "pageEnd", "Home"),
            Event(p + "-13", "playerLevel", "", """{"level":"3"}"""), Event(p + "-14", "payment", "gems"), Event(p + "-15", "buyItem", "hint"),
            Event(p + "-16", "useItem", "hint"), Event(p + "-17", "bonus", "")))).Json.GetProperty("content").GetProperty("accepted").GetInt32());
        // The name has 64 characters, and each of the 16 keys has 2 digits plus 62 letters, also
        // 64. The refusal cases go one past these limits, with a name of 65, a value of 257 and 17
        // values.
        Assert.Equal(0, (await Post(s, Batch(device, longest))).Code);
        // This event belongs to the other device: it must stay out of the first device's summary
        // but show in the game's.
        Assert.Equal(0, (await Post(s, Batch(other, Event(Guid.NewGuid().ToString("N")[..16] + "-1", "event", "LevelStart", """{"level":"Level1_A"}""")))).Code);

        var mine = await Summary(s, device);
        // 8 from the first batch, 1 from the overlap, 8 of the other kinds and the longest one
        // make 18; the 9 resent events add nothing.
        Assert.Equal(18, mine.GetProperty("events").GetInt64());
        Assert.Equal(new Dictionary<string, long>
        {
            ["bonus"] = 1, ["buyItem"] = 1, ["event"] = 7, ["levelFail"] = 1, ["levelFinish"] = 1, ["levelStart"] = 1, ["pageBegin"] = 1, ["pageEnd"] = 1,
            ["payment"] = 1, ["playerLevel"] = 1, ["start"] = 1, ["useItem"] = 1,
        }, Counts(mine.GetProperty("kinds")));
        // Names are counted for the kind "event" only, so these add up to its 7, and "Home",
        // "gems" and "hint" from other kinds are absent.
        Assert.Equal(new Dictionary<string, long> { ["LevelComplete"] = 2, ["LevelFail"] = 1, ["LevelStart"] = 2, ["um_user_register"] = 1, [new string('n', 64)] = 1 },
            Counts(mine.GetProperty("names")));
        // Level2_B has starts from events 6 and 7, completions from 9 and 10, and a failure from
        // 11. The playerLevel record with level "3" makes no row.
        Assert.Equal([("Level1_A", 1L, 1L, 1L), ("Level2_B", 2L, 2L, 1L)], Levels(mine));

        // The game's summary holds every device's events.
        var all = await Summary(s, null);
        // The two devices give Level1_A two starts. The check is a lower bound because other tests
        // and runs may add to the same game.
        Assert.Contains(Levels(all), l => l.Item1 == "Level1_A" && l.Item2 >= 2);
        // Reading with a well-formed id that was never issued is no error and finds zero events,
        // whereas posting with that id is refused with 2000.
        Assert.Equal(0, (await Summary(s, "0123456789abcdef0123456789abcdef")).GetProperty("events").GetInt64());
    }

    /// <summary>
    /// Gives 17 cases for each of the two storages, 34 rows. The description is also the key that
    /// the test's switch uses to build the body, so both texts must match word for word, or the
    /// test throws.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, int> Refusals()
    {
        var data = new TheoryData<string, string, HttpStatusCode, int>();
        foreach (var storage in new[] { "sqlite", "postgresql" })
        {
            void Add(string what, HttpStatusCode status, int code) => data.Add(storage, what, status, code);
            // An unknown device or game is answered with HTTP 200, and only the code in the
            // envelope tells of the refusal; a malformed body gets an HTTP error status as well.
            Add("a device id never issued", HttpStatusCode.OK, 2000);
            Add("a device id of the wrong shape", HttpStatusCode.OK, 2000);
            Add("an unknown game", HttpStatusCode.OK, 1003);
            Add("a body that is not JSON", HttpStatusCode.BadRequest, 1001);
            Add("a form body", HttpStatusCode.BadRequest, 1001);
            Add("no events", HttpStatusCode.BadRequest, 1001);
            Add("more than 100 events", HttpStatusCode.BadRequest, 1001);
            Add("an unknown kind", HttpStatusCode.BadRequest, 1001);
            Add("an id with a space", HttpStatusCode.BadRequest, 1001);
            Add("a time that is no time", HttpStatusCode.BadRequest, 1001);
            // Text over its length has its own code, 1002, while too many values counts as
            // malformed, 1001.
            Add("a name too long", HttpStatusCode.BadRequest, 1002);
            Add("a value too long", HttpStatusCode.BadRequest, 1002);
            Add("too many values", HttpStatusCode.BadRequest, 1001);
            Add("a value without a name", HttpStatusCode.BadRequest, 1001);
            Add("a page time below zero", HttpStatusCode.BadRequest, 1001);
            Add("an event that is null", HttpStatusCode.BadRequest, 1001);
            // 64 KB is 65,536 bytes, and the single value of 70,000 characters is already beyond
            // it.
            Add("a body over 64 KB", HttpStatusCode.RequestEntityTooLarge, 4013);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_batches_answer_the_envelope_with_a_code_and_keep_nothing(string storage, string what, HttpStatusCode status, int code)
    {
        var s = await servers.Get(storage);
        var (device, _) = await s.NewPlayerAsync();
        var id = Guid.NewGuid().ToString("N")[..16] + "-1";
        // This event would be accepted as it stands, so a refusal comes from the one thing a case
        // changes.
        var ok = Event(id, "event", "LevelStart", """{"level":"L"}""");
        // The 101 events get distinct ids, so their number is the only reason to refuse them. In
        // the null case a valid event comes first, which shows that one bad event refuses the
        // whole batch.
        var body = what switch
        {
            "a device id never issued" => Batch("0123456789abcdef0123456789abcdef", ok),
            "a device id of the wrong shape" => Batch("not-an-id", ok),
            "an unknown game" => Batch(device, ok).Replace(Game, "9999999999"),
            "a body that is not JSON" => "{\"events\": [",
            "a form body" => "kelvoUdid=" + device,
            "no events" => Batch(device),
            "more than 100 events" => Batch(device, Enumerable.Range(0, 101).Select(i => Event(id + i, "event", "x")).ToArray()),
            "an unknown kind" => Batch(device, Event(id, "crash", "x")),
            "an id with a space" => Batch(device, Event("a b", "event", "x")),
            "a time that is no time" => Batch(device, ok.Replace("2026-01-02T03:04:05.678Z", "yesterday")),
            "a name too long" => Batch(device, Event(id, "event", new string('n', 65))),
            "a value too long" => Batch(device, Event(id, "event", "x", $$"""{"level":"{{new string('v', 257)}}"}""")),
            "too many values" => Batch(device, Event(id, "event", "x", "{" + string.Join(",", Enumerable.Range(0, 17).Select(i => $"\"k{i}\":\"v\"")) + "}")),
            "a value without a name" => Batch(device, Event(id, "event", "x", """{"":"v"}""")),
            "a page time below zero" => Batch(device, ok.Replace("\"pageSeconds\":1.5", "\"pageSeconds\":-0.5")),
            "an event that is null" => Batch(device, ok, "null"),
            "a body over 64 KB" => Batch(device, Event(id, "event", "x", $$"""{"level":"{{new string('v', 70_000)}}"}""")),
            _ => throw new ArgumentException(what),
        };

        var answer = await Post(s, body, what == "a form body" ? "application/x-www-form-urlencoded" : "application/json", askFirst: what == "a body over 64 KB");

        Assert.Equal((status, code), (answer.Status, answer.Code));
        Assert.NotEmpty(answer.Json.GetProperty("msg").GetString()!);
        // The player is new, so zero events means that no valid part of the batch was stored for
        // it either.
        Assert.Equal(0, (await Summary(s, device)).GetProperty("events").GetInt64());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_summary_wants_a_known_game_and_a_well_formed_device_id(string storage)
    {
        var s = await servers.Get(storage);
        // A missing game code is malformed input, 1001, while a code that names no game is 1003.
        Assert.Equal(1001, (await s.GetAsync("/app/v1/analytics/summary")).Code);
        Assert.Equal(1003, (await s.GetAsync("/app/v1/analytics/summary", ("gameCode", "9999999999"))).Code);
        Assert.Equal(2000, (await s.GetAsync("/app/v1/analytics/summary", ("gameCode", Game), ("kelvoUdid", "../x"))).Code);
    }
}
