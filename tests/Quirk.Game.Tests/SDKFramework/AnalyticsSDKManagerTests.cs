/*
 * Calls AnalyticsSDKManager as the game would and reads back the records it leaves in the data
 * directory, or the requests that reach a stub server. Started creates the manager through the
 * factory and initialises it, which writes a start record ahead of everything a test adds.
 * NetSettings.Current must be set before that, since it decides the server and whether anything is
 * recorded. Simulated time drives page durations, while the time stamps come from a fixed clock.
 */
using System.Text.Json;
using Quirk.Game.Net;
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.SDKFramework;

/// <summary>The analytics manager over the game's own agent: each call becomes one record in analytics.jsonl.</summary>
[Collection(WorldCollection.Name)]
public sealed class AnalyticsSDKManagerTests : IDisposable
{
    private readonly GameTestWorld w = new();

    /// <summary>
    /// Default settings for tests that need no answer from a server; those that do replace them
    /// before calling Started.
    /// </summary>
    public AnalyticsSDKManagerTests() => NetSettings.Current = new NetSettings { GameServer = "http://127.0.0.1:9" };

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The factory is given the class name as text, so the type check proves that it resolved to
    /// this manager. Because Initial writes a start record, a test's own first record is at index
    /// 1.
    /// </summary>
    private AnalyticsSDKManager Started()
    {
        var m = Assert.IsType<AnalyticsSDKManager>(SDKFactory.CreateEngineInstance<IAnalysticManager>("AnalyticsSDKManager", true));
        m.Initial(new SDKUnitInfo { version = "1.0.0" });
        return m;
    }

    private static (string Kind, string Name, string Page) Short(JsonElement r) => (AnalyticsFile.Text(r, "kind"), AnalyticsFile.Text(r, "name"), AnalyticsFile.Text(r, "page"));

    [Fact]
    public void Opening_pages_ends_the_old_one_and_begins_the_new_one_and_the_same_page_again_does_nothing()
    {
        var m = Started();
        Assert.Equal("1.0.0", m.sdkInfo.version);

        m.OpenPage("Home");
        w.StepSeconds(1.5f);
        // The repeated page must add neither a record nor a log line: four records are expected in
        // all, and two log lines.
        m.OpenPage("Home");
        m.OpenPage("Game");

        // Each line names the page that ended, then the page that began. For the first page
        // nothing has ended, so that part is blank.
        Assert.Equal(["[plain] 结束：  开始:Home", "[plain] 结束：Home  开始:Game"], w.Log.Where(l => l.Contains("开始:")));
        Assert.Equal("Game", m.curActivePage);
        var records = AnalyticsFile.WaitFor(w.DataDir, 4);
        Assert.Equal([("start", "", ""), ("pageBegin", "Home", "Home"), ("pageEnd", "Home", "Home"), ("pageBegin", "Game", "Game")], records.Select(Short));
        Assert.Equal("GooglePlay", AnalyticsFile.Values(records[0])["channel"]);
        // The page end says how long the page was open, in seconds of play.
        Assert.Equal(1.5, records[2].GetProperty("pageSeconds").GetDouble(), 2);
        // The new page began in the frame the old one ended, so its own time starts from zero.
        Assert.Equal(0, records[3].GetProperty("pageSeconds").GetDouble());
        // The clock stands still even though 1.5 seconds were played, so page time can't be taken
        // from these stamps.
        Assert.All(records, r => Assert.Equal(WorldHarness.FixedNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"), AnalyticsFile.Text(r, "time")));
        // Sequence numbers start at 1 and rise by one in file order, the start record included.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => (long)i), records.Select(r => r.GetProperty("seq").GetInt64()));
    }

    [Fact]
    public void After_a_page_ends_records_have_no_page_and_no_page_time()
    {
        var m = Started();
        m.OpenPage("Home");
        w.StepSeconds(1f);
        m.PageEnd("Home");
        w.StepSeconds(0.5f);
        m.EventCount("tap");

        // Index 3 follows start, page begin and page end. The half second played since the page
        // ended must not be counted.
        var e = AnalyticsFile.WaitFor(w.DataDir, 4)[3];
        Assert.Equal(("event", "tap", ""), Short(e));
        Assert.Equal(0, e.GetProperty("pageSeconds").GetDouble());
    }

    [Fact]
    public async Task The_last_events_of_a_run_are_sent_when_the_agent_stops()
    {
        await using var stub = await StubServer.StartAsync();
        stub.AnswerJson("""{"code":0,"msg":"","content":{"accepted":2,"duplicates":0}}""");
        NetSettings.Current = new NetSettings { GameServer = stub.Base };
        // Stored before the manager starts, because this test runs no frame in which the id could
        // arrive later.
        Quirk.Engine.Preferences.Prefs.SetString(SDKService.UdidKey, "0123456789abcdef0123456789abcdef");
        var m = Started();
        m.EventCount("LevelComplete", new Dictionary<string, object> { ["level"] = "level1" });

        // Nothing has stepped the world, so stopping is what must send the waiting events; it gets
        // up to five seconds.
        AnalyticsAgent.Stop(TimeSpan.FromSeconds(5));

        // Events of all requests are joined into one list, so the check does not depend on how
        // they were split into batches. The nameless first one is the start record.
        var sent = stub.Requests.Where(r => r.Path == AnalyticsUploader.Route)
            .SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString())).ToList();
        Assert.Equal(["", "LevelComplete"], sent);
        Assert.Null(AnalyticsAgent.Uploader);
    }

    [Fact]
    public void Event_values_arrive_as_texts_in_their_order_numbers_as_invariant_digits()
    {
        var m = Started();
        m.OpenPage("Game");
        // Mixes int, long, double, float and bool. Fractions must use a point whatever the
        // machine's culture, and the bool becomes True with a capital.
        m.EventCount("LevelComplete", new Dictionary<string, object> { ["level"] = "level3", ["n"] = 3, ["big"] = 12345678901L, ["x"] = 1.5, ["neg"] = -0.25f, ["on"] = true });

        var e = AnalyticsFile.WaitFor(w.DataDir, 3)[2];
        Assert.Equal(("event", "LevelComplete", "Game"), Short(e));
        Assert.Equal([("level", "level3"), ("n", "3"), ("big", "12345678901"), ("x", "1.5"), ("neg", "-0.25"), ("on", "True")],
            AnalyticsFile.Values(e).Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void Every_operation_is_one_record_with_its_names_and_amounts()
    {
        var m = Started();
        // The three-argument form takes cash, coins and source. The longer one takes cash, item
        // name, amount, price and source, and the name goes into the record's own name field.
        m.Payment(1.99, 100, 3);
        m.Payment(4.5, "gems", 2, 2.25, 7);
        m.BuyItem("hint", 2, 10);
        m.UseItem("hint", 1, 10);
        m.PlayerLevel(12);
        m.StartLevel("Level1");
        m.FinishLevel("Level1");
        m.FailLevel("Level2");
        m.EventCount("tap");
        // The second text is stored as the label, not among the values.
        m.EventCount("tap", "left");
        m.BonusCount(50, 2);

        // Eleven calls and the start record make twelve; the start record is skipped.
        var records = AnalyticsFile.WaitFor(w.DataDir, 12).Skip(1).ToList();
        Assert.Equal(
            [
                ("payment", "", "cash=1.99 source=3 coins=100"),
                ("payment", "gems", "cash=4.5 source=7 amount=2 price=2.25"),
                ("buyItem", "hint", "amount=2 price=10"),
                ("useItem", "hint", "amount=1 price=10"),
                ("playerLevel", "", "level=12"),
                ("levelStart", "Level1", ""),
                ("levelFinish", "Level1", ""),
                ("levelFail", "Level2", ""),
                ("event", "tap", ""),
                ("event", "tap", "label left"),
                ("bonus", "", "coins=50 source=2"),
            ],
            records.Select(r => (AnalyticsFile.Text(r, "kind"), AnalyticsFile.Text(r, "name"),
                AnalyticsFile.Text(r, "label") is { Length: > 0 } label ? "label " + label : string.Join(" ", AnalyticsFile.Values(r).Select(kv => kv.Key + "=" + kv.Value)))));
    }

    [Fact]
    public void Long_texts_are_cut_to_what_the_server_takes()
    {
        var m = Started();
        // The number stands near the front of each key, so the keys still differ once they are cut
        // to 64 characters.
        var values = Enumerable.Range(0, 20).ToDictionary(i => "k" + i + new string('k', 70), i => (object)new string('v', 300));
        // A character outside the basic plane is never cut in two.
        m.EventCount(new string('e', 63) + "😀", values);

        var e = AnalyticsFile.WaitFor(w.DataDir, 2)[1];
        // The emoji takes two UTF-16 units, making 65 in all. A cut at 64 would split it, so it is
        // dropped whole and 63 remain.
        Assert.Equal(new string('e', 63), AnalyticsFile.Text(e, "name"));
        var kept = AnalyticsFile.Values(e);
        Assert.Equal(AnalyticsRecord.MaxValues, kept.Count);
        Assert.All(kept, kv => Assert.Equal((64, 256), (kv.Key.Length, kv.Value.Length)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task Switched_off_nothing_is_written_or_sent(bool services, bool analytics)
    {
        await using var stub = await StubServer.StartAsync();
        // The cases turn off one switch each, so either alone must be enough to stop recording and
        // sending.
        NetSettings.Current = new NetSettings { GameServer = stub.Base, Enabled = services, Analytics = analytics };
        Quirk.Engine.Preferences.Prefs.SetString(SDKService.UdidKey, "0123456789abcdef0123456789abcdef");
        var m = Started();
        m.OpenPage("Home");
        m.EventCount("LevelStart", new Dictionary<string, object> { ["level"] = "L" });
        // Gives the agent several frames in which a stray write or upload would show itself.
        w.Step(10);

        Assert.Null(AnalyticsAgent.Uploader);
        Assert.False(File.Exists(AnalyticsFile.PathIn(w.DataDir)));
        Assert.False(File.Exists(Path.Combine(w.DataDir, AnalyticsJournal.MarkFileName)));
        Assert.Empty(stub.Requests);
        Assert.Contains("[plain] analytics: switched off, nothing is recorded", w.Log);
    }

    [Fact]
    public void The_device_id_the_server_issued_reaches_the_agent_when_it_arrives()
    {
        Started();
        // The id is not stored yet, so the uploader starts without one. After it is stored, a
        // single frame is enough to pass it on, with no restart of the agent.
        w.Step();
        Assert.Equal("", AnalyticsAgent.Uploader!.DeviceId);
        Quirk.Engine.Preferences.Prefs.SetString(SDKService.UdidKey, "0123456789abcdef0123456789abcdef");
        w.Step();
        Assert.Equal("0123456789abcdef0123456789abcdef", AnalyticsAgent.Uploader.DeviceId);
    }
}
