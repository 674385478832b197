/*
 * Runs an AnalyticsUploader against a local stub server and a fresh data folder, then compares
 * three traces of its work: the journal on disk, the requests the stub received and the log lines.
 * InitializeAsync installs a handler that looks at the answer field on each request, so a test
 * changes the server's behaviour in mid-run by assigning that field. Uploader builds and starts an
 * uploader with short delays and hands it to DisposeAsync for stopping. Sending happens in the
 * background once DeviceId is set, so the tests poll with AnalyticsFile.Until or call Stop with a
 * time budget before they assert.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Quirk.Engine.Logging;
using Quirk.Game.Net;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

/// <summary>The analytics uploader: records kept in the data folder's journal and sent in batches to a stub server that answers as each test needs.</summary>
public sealed class AnalyticsUploaderTests : IAsyncLifetime
{
    private const string Device = "0123456789abcdef0123456789abcdef";
    private const string Ok = """{"code":0,"msg":"","content":{"accepted":1,"duplicates":0}}""";

    private readonly string dir = WorldHarness.NewDataDir();
    private readonly MemoryLogSink logSink = new();
    private readonly Logger log = new();
    private readonly List<AnalyticsUploader> uploaders = new();
    private StubServer stub = null!;

    /// <summary>The ids of every event in a request the stub answered with success, in arrival order.</summary>
    private readonly ConcurrentQueue<string> confirmed = new();

    /// <summary>How the stub answers an analytics request now.</summary>
    private volatile string answer = "ok";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        log.AddSink(logSink);
        stub = await StubServer.StartAsync();
        stub.Handle = async ctx =>
        {
            // The mode is read once per request: a test may change the field while a request is
            // being handled, and the status and body must come from the same mode.
            var mode = answer;
            if (mode == "503" || mode == "400")
            {
                // The mode is itself the status code. The body stays empty and no id reaches
                // confirmed.
                ctx.Response.StatusCode = int.Parse(mode);
                return;
            }
            // The ids are queued before the answer is written, so by the time the uploader counts
            // a record as sent, confirmed already holds it and a test can compare the two at once.
            if (mode == "ok")
                foreach (var e in (await JsonDocument.ParseAsync(ctx.Request.Body)).RootElement.GetProperty("events").EnumerateArray())
                    confirmed.Enqueue(e.GetProperty("id").GetString()!);
            ctx.Response.ContentType = "application/json";
            // A mode without an arm of its own, such as "not json", gets status 200 with a body
            // that does not parse, which tests that success needs more than the status.
            await ctx.Response.WriteAsync(mode switch
            {
                "ok" => Ok,
                "unknown device" => """{"code":2000,"msg":"unknown device id","content":null}""",
                _ => "<html>not the server</html>",
            });
        };
    }

    public async Task DisposeAsync()
    {
        // The uploaders stop first, so that none goes on posting to a closed stub or writing in a
        // folder that is being deleted. Zero time means no wait for unsent records.
        foreach (var u in uploaders) u.Stop(TimeSpan.Zero);
        await stub.DisposeAsync();
        // A file that is still held open makes the delete throw; a leftover folder must not fail a
        // test that has passed.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private AnalyticsUploader Uploader(string? server = null)
    {
        // Each call opens a new journal on the same folder, so a second call within a test plays
        // the next run of the game and finds the records and the mark of the first. The 50 to 200
        // ms delays let a test see several retries in under a second.
        var u = new AnalyticsUploader(new AnalyticsJournal(dir, log), server ?? stub.Base, "1000000001", "3f9a0b7d51e2c8a6d4b0e17c", "GooglePlay", log)
        {
            SendDelay = TimeSpan.FromMilliseconds(50),
            RetryMin = TimeSpan.FromMilliseconds(50),
            RetryMax = TimeSpan.FromMilliseconds(200),
        }.Start();
        uploaders.Add(u);
        return u;
    }

    private static AnalyticsRecord Record(string name) => new() { Time = "2026-01-02T03:04:05.000Z", Kind = "event", Name = name };

    private static void Add(AnalyticsUploader s, int from, int count)
    {
        for (var i = from; i < from + count; i++) s.Add(Record("e" + i));
    }

    /// <summary>
    /// Other routes are filtered out. Clone frees each element from its JsonDocument, and each call
    /// parses the requests afresh, so a list that was taken earlier does not grow.
    /// </summary>
    private List<JsonElement> Requests() => stub.Requests.Where(r => r.Path == AnalyticsUploader.Route)
        .Select(r => JsonDocument.Parse(r.Body).RootElement.Clone()).ToList();

    /// <summary>
    /// Throws while no mark file exists, so a test that may have none checks for the file first.
    /// </summary>
    private long MarkedSeq() => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, AnalyticsJournal.MarkFileName))).RootElement.GetProperty("sentSeq").GetInt64();

    private List<string> Names() => AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "name")).ToList();

    [Fact]
    public void Records_wait_in_the_file_for_a_device_id_then_go_in_one_batch_and_are_marked_sent()
    {
        var s = Uploader();
        Add(s, 1, 3);
        Assert.Equal(3, AnalyticsFile.WaitFor(dir, 3).Count);
        // Four times the send delay: an uploader that did not wait for the device id would have
        // sent by now.
        Thread.Sleep(200);
        Assert.Empty(Requests());
        Assert.Equal(3, s.Unsent);

        s.DeviceId = Device;
        Assert.True(AnalyticsFile.Until(() => s.Sent == 3));

        var batch = Assert.Single(Requests());
        Assert.Equal("application/json; charset=utf-8", stub.Requests.Single().Headers["Content-Type"]);
        Assert.Equal((Device, "1000000001", "3f9a0b7d51e2c8a6d4b0e17c", "GooglePlay"),
            (batch.GetProperty("kelvoUdid").GetString(), batch.GetProperty("gameCode").GetString(), batch.GetProperty("appKey").GetString(), batch.GetProperty("channel").GetString()));
        var ids = batch.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();
        Assert.Equal(AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "id")), ids);
        // An id is 16 hex digits, a dash and the record's sequence number, which starts at 1 in a
        // new folder. The third record therefore leaves the mark at 3.
        Assert.Matches("^[0-9a-f]{16}-1$", ids[0]);
        Assert.Equal(3, MarkedSeq());
        Assert.Equal(0, s.Unsent);
    }

    [Fact]
    public void A_run_that_ends_before_the_device_id_comes_sends_nothing_and_keeps_every_record()
    {
        var s = Uploader();
        Add(s, 1, 2);
        s.Stop(TimeSpan.FromSeconds(1));

        Assert.Empty(Requests());
        Assert.Equal(2, AnalyticsFile.Read(dir).Count);
        Assert.Equal(0, MarkedSeq());
    }

    [Fact]
    public void A_down_server_loses_nothing_and_the_next_run_sends_each_record_once()
    {
        answer = "503";
        var first = Uploader();
        first.DeviceId = Device;
        Add(first, 1, 5);
        // A second request proves that the uploader retried after the first 503, and the five
        // records still count as unsent.
        Assert.True(AnalyticsFile.Until(() => Requests().Count >= 2));
        Assert.Equal(5, first.Unsent);
        first.Stop(TimeSpan.FromSeconds(1));
        // Two or more failed requests, yet one warning: an outage is reported once and not at each
        // retry.
        Assert.Single(logSink.Lines, l => l.StartsWith("[warning] analytics: the game server cannot take events now"));

        // The next run finds the server again.
        answer = "ok";
        var second = Uploader();
        second.DeviceId = Device;
        // Sent reaches 5 before this uploader is given a record of its own, so it counts those
        // taken over from the earlier run.
        Assert.True(AnalyticsFile.Until(() => second.Sent == 5));
        Add(second, 6, 1);
        Assert.True(AnalyticsFile.Until(() => second.Sent == 6));

        var ids = AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "id")).ToList();
        Assert.Equal(["e1", "e2", "e3", "e4", "e5", "e6"], Names());
        Assert.Equal(ids, confirmed);
        // Cutting each id at its last dash leaves the same prefix for both runs, and the mark of 6
        // shows that the numbering went on from 5 and did not restart.
        Assert.Single(ids.Select(i => i[..i.LastIndexOf('-')]).Distinct());
        Assert.Equal(6, MarkedSeq());
    }

    [Fact]
    public void A_server_that_comes_back_during_the_run_gets_the_kept_records()
    {
        answer = "503";
        var s = Uploader();
        s.DeviceId = Device;
        Add(s, 1, 3);
        Assert.True(AnalyticsFile.Until(() => Requests().Count >= 3));
        answer = "ok";
        // Sent is compared right after this line is seen, so the uploader has to raise its count
        // before it logs the recovery.
        Assert.True(AnalyticsFile.Until(() => logSink.Lines.Contains("[plain] analytics: the game server takes events again")));
        Assert.Equal(3, s.Sent);
        Assert.Equal(3, confirmed.Count);
        // One line for the start of the outage and one for its end, whatever the number of retries
        // between them.
        Assert.Equal(2, logSink.Lines.Count);
    }

    [Fact]
    public void What_is_handed_over_at_the_end_is_written_and_sent_before_the_uploader_stops()
    {
        var s = Uploader();
        s.DeviceId = Device;
        Add(s, 1, 120);
        s.Stop(TimeSpan.FromSeconds(5));

        Assert.False(s.IsRunning);
        Assert.Equal(120, AnalyticsFile.Read(dir).Count);
        Assert.Equal(120, confirmed.Count);
        // Never more than a batch in one request.
        Assert.All(Requests(), r => Assert.InRange(r.GetProperty("events").GetArrayLength(), 1, AnalyticsUploader.BatchSize));
        // A record added after Stop is not written: the journal stays at 120.
        s.Add(Record("late"));
        Assert.Equal(120, AnalyticsFile.Read(dir).Count);
    }

    /// <summary>
    /// The columns are the stub's mode, whether the mark moves on, and the expected starts of the
    /// log lines, split at '|', with null for no lines.
    /// </summary>
    public static TheoryData<string, bool, string?> Answers() => new()
    {
        { "ok", true, null },
        // Refused: each record alone, then dropped with a line of its own.
        { "400", true, "[error] analytics: the server refused event 1 as malformed|[error] analytics: the server refused event 2 as malformed" },
        { "503", false, "[warning] analytics: the game server cannot take events now" },
        { "not json", false, "[warning] analytics: the game server cannot take events now" },
        { "unknown device", false, "[warning] analytics: the server does not know this device; events are kept" },
        { "unreachable", false, "[warning] analytics: the game server cannot take events now" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Records_are_marked_sent_only_when_the_server_took_them_or_will_never_take_them(string mode, bool marked, string? logged)
    {
        answer = mode;
        // "unreachable" is no mode of the stub: the uploader is pointed at a local port where no
        // server is expected, so the connection itself fails.
        var s = Uploader(mode == "unreachable" ? "http://127.0.0.1:9" : null);
        s.DeviceId = Device;
        Add(s, 1, 2);
        // When records are kept, Sent never reaches 2, so the first log line is the sign that an
        // attempt has failed. The pause after it gives a wrong mark or a surplus line time to
        // appear.
        Assert.True(AnalyticsFile.Until(() => marked ? s.Sent == 2 : logSink.Lines.Count > 0));
        Thread.Sleep(100);

        Assert.Equal(marked ? 0 : 2, s.Unsent);
        Assert.Equal(marked ? 2 : 0, File.Exists(Path.Combine(dir, AnalyticsJournal.MarkFileName)) ? MarkedSeq() : 0);
        // Assert.Collection wants exactly one line per prefix, in order, so the two refusals of
        // "400" need two lines and a repeated warning fails the test.
        if (logged is null) Assert.Empty(logSink.Lines);
        else Assert.Collection(logSink.Lines, logged.Split('|').Select(e => (Action<string>)(l => Assert.StartsWith(e, l))).ToArray());
    }

    [Fact]
    public void An_unknown_device_holds_the_records_until_the_game_has_a_new_device_id()
    {
        answer = "unknown device";
        var s = Uploader();
        s.DeviceId = Device;
        Add(s, 1, 2);
        Assert.True(AnalyticsFile.Until(() => logSink.Lines.Count > 0));
        Thread.Sleep(300);
        // The 300 ms wait is longer than RetryMax, so a single request shows that this answer is
        // not retried on a timer. Only a new device id starts the sending again.
        Assert.Single(Requests());

        answer = "ok";
        s.DeviceId = "fedcba9876543210fedcba9876543210";
        Assert.True(AnalyticsFile.Until(() => s.Sent == 2));
        Assert.Equal("fedcba9876543210fedcba9876543210", Requests()[^1].GetProperty("kelvoUdid").GetString());
    }

    [Fact]
    public void A_batch_never_passes_its_byte_limit()
    {
        var s = Uploader();
        // Sixteen values of 256 characters make 4,096 bytes per record before keys and names, so
        // twenty records carry over 81,920 bytes and have to be split.
        var big = Enumerable.Range(0, 16).ToDictionary(i => "k" + i, _ => new string('v', 256));
        for (var i = 0; i < 20; i++) s.Add(new AnalyticsRecord { Time = "2026-01-02T03:04:05.000Z", Kind = "event", Name = "big" + i, Values = big });
        // All the records are on disk before the device id is set, so the byte limit decides where
        // batches end and not the moment each record arrived.
        AnalyticsFile.WaitFor(dir, 20);
        s.DeviceId = Device;
        Assert.True(AnalyticsFile.Until(() => s.Sent == 20));

        // The extra byte per event stands for the comma that separates it from the next.
        var sizes = Requests().Select(r => r.GetProperty("events").EnumerateArray().Sum(e => System.Text.Encoding.UTF8.GetByteCount(e.GetRawText()) + 1)).ToList();
        Assert.True(sizes.Count >= 3, string.Join(",", sizes));
        Assert.All(sizes, n => Assert.InRange(n, 1, AnalyticsUploader.MaxBatchBytes));
        Assert.Equal(20, confirmed.Distinct().Count());
    }
}
