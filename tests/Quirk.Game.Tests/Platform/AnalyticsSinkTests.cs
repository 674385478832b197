/*
 * Runs AnalyticsSink against a data folder on disk and a local stub HTTP server, then checks the
 * journal, the sent mark, the log and the requests. A test sets `answer`, makes a sink through
 * Sink, adds records and polls until the sink's background work shows. Nothing goes out before
 * DeviceId is set, so that assignment separates recording from sending. A second sink over the
 * same `dir` plays the next run of the game. The stub handler looks at `answer` for each request
 * and fills `confirmed`, the server's side of what was accepted.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Quirk.Engine.Logging;
using Quirk.Game.Platform;
using Quirk.Game.Tests.Support;
using Quirk.Testing;

namespace Quirk.Game.Tests.Platform;

/// <summary>The analytics sink: records kept in the data folder and sent in batches to a stub server that answers as each test needs.</summary>
public sealed class AnalyticsSinkTests : IAsyncLifetime
{
    private const string Device = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The accepted count stays 1 whatever the batch holds; the first test still reaches Sent == 3
    /// on this reply, so the sink must go by the code and not by the count.
    /// </summary>
    private const string Ok = """{"code":0,"msg":"","content":{"accepted":1,"duplicates":0}}""";

    /// <summary>
    /// Shared by the sinks of one test, which is how a later sink finds what an earlier one left.
    /// xUnit makes a new instance of the class for each test, so folder, log and queue start fresh.
    /// </summary>
    private readonly string dir = WorldHarness.NewDataDir();
    private readonly MemoryLogSink logSink = new();
    private readonly Logger log = new();
    /// <summary>
    /// Filled by Sink, so that DisposeAsync can stop them before the server and the folder go away.
    /// </summary>
    private readonly List<AnalyticsSink> sinks = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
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
            // Read once per request, so a test that changes the mode meanwhile cannot get the
            // status of one mode with the body of another.
            var mode = answer;
            if (mode == "503" || mode == "400")
            {
                ctx.Response.StatusCode = int.Parse(mode);
                return;
            }
            // The ids are queued before the reply is written, so by the time a sink counts records
            // as sent, `confirmed` already holds them.
            if (mode == "ok")
                foreach (var e in (await JsonDocument.ParseAsync(ctx.Request.Body)).RootElement.GetProperty("events").EnumerateArray())
                    confirmed.Enqueue(e.GetProperty("id").GetString()!);
            ctx.Response.ContentType = "application/json";
            // The last arm serves "not json": status 200 and a JSON content type, but a body that
            // does not parse.
            await ctx.Response.WriteAsync(mode switch
            {
                "ok" => Ok,
                "unknown device" => """{"code":2000,"msg":"unknown device id","content":null}""",
                _ => "<html>not the server</html>",
            });
        };
    }

    /// <summary>
    /// Sinks stop first because they still use the folder and the server. Those a test has stopped
    /// itself are stopped again here, so Stop has to accept a second call.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var s in sinks) s.Stop(TimeSpan.Zero);
        await stub.DisposeAsync();
        // A folder that cannot be removed must not fail a test that has passed.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private AnalyticsSink Sink(string? server = null, long compactBytes = 256 * 1024, int maxKept = 20_000)
    {
        // The options are set before Start, so the background work never runs with the longer
        // default waits. Retries 50 to 200 ms apart fit many attempts into one poll, and the
        // default limits are far above what a handful of small records needs.
        var s = new AnalyticsSink(dir, server ?? stub.Base, "1000000001", "3f9a0b7d51e2c8a6d4b0e17c", "GooglePlay", log)
        {
            SendDelay = TimeSpan.FromMilliseconds(50),
            RetryMin = TimeSpan.FromMilliseconds(50),
            RetryMax = TimeSpan.FromMilliseconds(200),
            CompactBytes = compactBytes,
            MaxKept = maxKept,
        }.Start();
        sinks.Add(s);
        return s;
    }

    private static AnalyticsRecord Record(string name) => new() { Time = "2026-01-02T03:04:05.000Z", Kind = "event", Name = name };

    /// <summary>
    /// Names run from e{from} to e{from + count - 1}: Add(s, 6, 3) gives e6, e7 and e8. Tests carry
    /// the count on across sinks, so the number in a name matches the sequence number at the end of
    /// the id.
    /// </summary>
    private static void Add(AnalyticsSink s, int from, int count)
    {
        for (var i = from; i < from + count; i++) s.Add(Record("e" + i));
    }

    /// <summary>
    /// Holds refused requests as well, unlike `confirmed`. Each call parses the bodies received so
    /// far, and Clone frees the element from its document.
    /// </summary>
    private List<JsonElement> Requests() => stub.Requests.Where(r => r.Path == AnalyticsSink.Route)
        .Select(r => JsonDocument.Parse(r.Body).RootElement.Clone()).ToList();

    /// <summary>
    /// The mark is a sequence number, not a count of records: everything up to and including it
    /// needs no more sending.
    /// </summary>
    private long MarkedSeq() => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, AnalyticsSink.MarkFileName))).RootElement.GetProperty("sentSeq").GetInt64();

    private List<string> Names() => AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "name")).ToList();

    [Fact]
    public void Records_wait_in_the_file_for_a_device_id_then_go_in_one_batch_and_are_marked_sent()
    {
        var s = Sink();
        Add(s, 1, 3);
        Assert.Equal(3, AnalyticsFile.WaitFor(dir, 3).Count);
        // Four times the 50 ms send delay, so a sink that did not wait for the device id would
        // have sent by now.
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
        // The batch keeps the order of the file and uses the very ids stored there.
        Assert.Equal(AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "id")), ids);
        // An id is 16 hex digits, a hyphen and the sequence number, which starts at 1 in an empty
        // folder.
        Assert.Matches("^[0-9a-f]{16}-1$", ids[0]);
        Assert.Equal(3, MarkedSeq());
        Assert.Equal(0, s.Unsent);
    }

    [Fact]
    public void A_down_server_loses_nothing_and_the_next_run_sends_each_record_once()
    {
        answer = "503";
        var first = Sink();
        first.DeviceId = Device;
        Add(first, 1, 5);
        // A second request proves that the sink tries again after the first 503.
        Assert.True(AnalyticsFile.Until(() => Requests().Count >= 2));
        Assert.Equal(5, first.Unsent);
        first.Stop(TimeSpan.FromSeconds(1));
        // One warning for the whole outage, although at least two requests failed.
        Assert.Single(logSink.Lines, l => l.StartsWith("[warning] analytics: the game server cannot take events now"));

        // The next run finds the server again.
        answer = "ok";
        var second = Sink();
        second.DeviceId = Device;
        // Sent counts for one sink only, so 5 here means that the second sink sent what the first
        // had left in the file.
        Assert.True(AnalyticsFile.Until(() => second.Sent == 5));
        Add(second, 6, 1);
        Assert.True(AnalyticsFile.Until(() => second.Sent == 6));

        var ids = AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "id")).ToList();
        Assert.Equal(["e1", "e2", "e3", "e4", "e5", "e6"], Names());
        // Equal lists show three things at once: nothing lost, nothing sent twice, and the order
        // kept.
        Assert.Equal(ids, confirmed);
        // The part before the last hyphen is the same in both runs, so a restart goes on with the
        // stored prefix instead of making a new one.
        Assert.Single(ids.Select(i => i[..i.LastIndexOf('-')]).Distinct());
        Assert.Equal(6, MarkedSeq());
    }

    [Fact]
    public void A_server_that_comes_back_during_the_run_gets_the_kept_records()
    {
        answer = "503";
        var s = Sink();
        s.DeviceId = Device;
        Add(s, 1, 3);
        Assert.True(AnalyticsFile.Until(() => Requests().Count >= 3));
        answer = "ok";
        Assert.True(AnalyticsFile.Until(() => logSink.Lines.Contains("[plain] analytics: the game server takes events again")));
        Assert.Equal(3, s.Sent);
        Assert.Equal(3, confirmed.Count);
        // One line when the outage starts and one when it ends; the retries between them log
        // nothing.
        Assert.Equal(2, logSink.Lines.Count);
    }

    [Fact]
    public void What_is_handed_over_at_the_end_is_written_and_sent_before_the_sink_stops()
    {
        var s = Sink();
        s.DeviceId = Device;
        Add(s, 1, 120);
        // Called right after the last Add, when records may still be waiting in memory, so Stop
        // itself has to write and send the rest within the five seconds.
        s.Stop(TimeSpan.FromSeconds(5));

        Assert.False(s.IsRunning);
        Assert.Equal(120, AnalyticsFile.Read(dir).Count);
        Assert.Equal(120, confirmed.Count);
        // Never more than a batch in one request.
        Assert.All(Requests(), r => Assert.InRange(r.GetProperty("events").GetArrayLength(), 1, AnalyticsSink.BatchSize));
        // After Stop a record is dropped without an exception, and the file stays at 120.
        s.Add(Record("late"));
        Assert.Equal(120, AnalyticsFile.Read(dir).Count);
    }

    /// <summary>
    /// Each row gives the stub's mode, whether the records end up marked as sent, and how the only
    /// log line starts, or null for no line. A 400 counts as marked because the same records would
    /// be refused again; the other failures may pass, so the records stay.
    /// </summary>
    public static TheoryData<string, bool, string?> Answers() => new()
    {
        { "ok", true, null },
        { "400", true, "[error] analytics: the server refused 2 events" },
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
        var s = Sink(mode == "unreachable" ? "http://127.0.0.1:9" : null);
        s.DeviceId = Device;
        Add(s, 1, 2);
        // Waits for the signal the case can give: a kept record never raises Sent, and a plain
        // success never logs.
        Assert.True(AnalyticsFile.Until(() => marked ? s.Sent == 2 : logSink.Lines.Count > 0));
        // Leaves time for another retry, which would show up as a second log line.
        Thread.Sleep(100);

        Assert.Equal(marked ? 0 : 2, s.Unsent);
        // No mark file counts as 0, since nothing may have been marked yet.
        Assert.Equal(marked ? 2 : 0, File.Exists(Path.Combine(dir, AnalyticsSink.MarkFileName)) ? MarkedSeq() : 0);
        if (logged is null) Assert.Empty(logSink.Lines);
        else Assert.StartsWith(logged, Assert.Single(logSink.Lines));
    }

    [Fact]
    public void An_unknown_device_holds_the_records_until_the_game_has_a_new_device_id()
    {
        answer = "unknown device";
        var s = Sink();
        s.DeviceId = Device;
        Add(s, 1, 2);
        Assert.True(AnalyticsFile.Until(() => logSink.Lines.Count > 0));
        // Longer than the 200 ms RetryMax, so an ordinary retry would have come by now; the single
        // request shows that the sink is holding back.
        Thread.Sleep(300);
        Assert.Single(Requests());

        answer = "ok";
        // A different id ends the hold, and the kept records go out under it.
        s.DeviceId = "fedcba9876543210fedcba9876543210";
        Assert.True(AnalyticsFile.Until(() => s.Sent == 2));
        Assert.Equal("fedcba9876543210fedcba9876543210", Requests()[^1].GetProperty("kelvoUdid").GetString());
    }

    [Fact]
    public void The_sent_part_of_the_file_is_cut_away_and_a_restart_sends_nothing_again()
    {
        // Thirty records pass 1 KB, so the sink has cause to shorten the file once they are sent.
        var s = Sink(compactBytes: 1024);
        s.DeviceId = Device;
        Add(s, 1, 30);
        Assert.True(AnalyticsFile.Until(() => s.Sent == 30));
        // Polled separately because the cut comes after the sending and is not part of reaching
        // Sent == 30.
        Assert.True(AnalyticsFile.Until(() => AnalyticsFile.Read(dir).Count < 30));
        s.Stop(TimeSpan.FromSeconds(1));

        var again = Sink(compactBytes: 1024);
        again.DeviceId = Device;
        Add(again, 31, 1);
        Assert.True(AnalyticsFile.Until(() => again.Sent == 1));
        Assert.Equal(31, confirmed.Count);
        Assert.Equal(31, confirmed.Distinct().Count());
        // Numbering goes on at 31 although earlier records have been cut from the file; starting
        // again from 1 would repeat ids the server already has.
        Assert.EndsWith("-31", confirmed.Last());
    }

    [Fact]
    public void A_line_cut_off_by_a_crash_is_skipped_and_the_next_record_starts_a_line_of_its_own()
    {
        var s = Sink();
        Add(s, 1, 2);
        AnalyticsFile.WaitFor(dir, 2);
        s.Stop(TimeSpan.Zero);
        var path = AnalyticsFile.PathIn(dir);
        // Two bad lines of different kinds: `{}` parses but has no sequence number, and the second
        // breaks off without a newline. Both count in the warning checked at the end.
        File.AppendAllText(path, "{}\n" + """{"id":"abc-3","seq":3,"ti""");

        var again = Sink();
        Add(again, 3, 1);
        // Five lines are two records, `{}`, the fragment and the new record. Without a newline put
        // in first, the new record would join the fragment and there would be four.
        Assert.True(AnalyticsFile.Until(() => File.ReadAllText(path).EndsWith("}\n") && File.ReadAllLines(path).Length == 5));
        again.DeviceId = Device;
        Assert.True(AnalyticsFile.Until(() => again.Sent == 3));

        // JsonLines drops the fragment, and the check for seq drops `{}`.
        Assert.Equal(["e1", "e2", "e3"], JsonLines(path).Where(r => r.TryGetProperty("seq", out _)).Select(r => AnalyticsFile.Text(r, "name")));
        Assert.Contains("[warning] analytics: 2 unreadable lines in analytics.jsonl skipped", logSink.Lines);
    }

    [Fact]
    public void Past_the_most_it_keeps_unsent_the_oldest_records_are_given_up_also_for_the_next_run()
    {
        var s = Sink(maxKept: 5);
        Add(s, 1, 5);
        Assert.True(AnalyticsFile.Until(() => AnalyticsFile.Read(dir).Count == 5));
        Assert.Equal(5, s.Unsent);
        // Exactly five unsent records are within the limit, so nothing is logged yet.
        Assert.Empty(logSink.Lines);
        Add(s, 6, 3);
        // Eight unsent against a limit of five gives up the oldest three. Only the count falls;
        // all eight lines are still in the file.
        Assert.True(AnalyticsFile.Until(() => AnalyticsFile.Read(dir).Count == 8 && s.Unsent == 5));
        s.Stop(TimeSpan.Zero);

        var again = Sink(maxKept: 5);
        again.DeviceId = Device;
        Assert.True(AnalyticsFile.Until(() => again.Sent == 5));
        // Range(4, 5) is 4 to 8, the numbers left after 1, 2 and 3 were given up.
        Assert.Equal(Enumerable.Range(4, 5).Select(i => "-" + i), confirmed.Select(id => id[id.LastIndexOf('-')..]));
        Assert.Contains(logSink.Lines, l => l.StartsWith("[warning] analytics: ") && l.Contains(" unsent events given up (more than 5 kept)"));
    }

    [Fact]
    public void A_batch_never_passes_its_byte_limit()
    {
        var s = Sink();
        // Sixteen values of 256 characters make at least 4096 bytes a record, so twenty records
        // hold over 80 KB and need several requests.
        var big = Enumerable.Range(0, 16).ToDictionary(i => "k" + i, _ => new string('v', 256));
        for (var i = 0; i < 20; i++) s.Add(new AnalyticsRecord { Time = "2026-01-02T03:04:05.000Z", Kind = "event", Name = "big" + i, Values = big });
        AnalyticsFile.WaitFor(dir, 20);
        // Set only when all twenty are in the file, so the batches are split by size and not by
        // when the records arrived.
        s.DeviceId = Device;
        Assert.True(AnalyticsFile.Until(() => s.Sent == 20));

        // Counts the UTF-8 bytes of each event plus one for its separator; the fields around the
        // event list are left out.
        var sizes = Requests().Select(r => r.GetProperty("events").EnumerateArray().Sum(e => System.Text.Encoding.UTF8.GetByteCount(e.GetRawText()) + 1)).ToList();
        Assert.True(sizes.Count >= 3, string.Join(",", sizes));
        Assert.All(sizes, n => Assert.InRange(n, 1, AnalyticsSink.MaxBatchBytes));
        Assert.Equal(20, confirmed.Distinct().Count());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_records_still_go()
    {
        var s = Sink();
        s.DeviceId = Device;
        Add(s, 1, 1);
        Assert.True(AnalyticsFile.Until(() => s.Sent == 1));
        // Taken away under the running sink.
        File.Delete(AnalyticsFile.PathIn(dir));
        // A folder at the journal's path makes every later attempt to open it as a file fail,
        // while sending still works.
        Directory.CreateDirectory(AnalyticsFile.PathIn(dir));
        Add(s, 2, 1);
        Assert.True(AnalyticsFile.Until(() => s.Sent == 2));
        Add(s, 3, 1);
        Assert.True(AnalyticsFile.Until(() => s.Sent == 3));

        Assert.Single(logSink.Lines, l => l.StartsWith("[warning] analytics: ") && l.Contains("cannot be written"));
        Assert.Equal(3, confirmed.Count);
    }

    [Theory]
    [InlineData("a folder", "is a folder, not a regular file")]
    [InlineData("a pipe", "is a pipe, not a regular file")]
    [InlineData("a link to a device", "is a character device, not a regular file")]
    [InlineData("too long", "is larger than 64 MB")]
    public void Something_unfit_in_place_of_the_journal_is_set_aside_at_start_and_recording_goes_on(string what, string problem)
    {
        var journal = AnalyticsFile.PathIn(dir);
        if (what == "too long")
        {
            using var f = new FileStream(journal, FileMode.Create);
            // Gives the file its length without writing any content, one byte over the limit.
            f.SetLength(AnalyticsSink.MaxFileBytes + 1);
        }
        else
        {
            SpecialFiles.Make(what, journal);
        }

        // Unlike the folder in the test before, the obstacle is there when the sink starts, so it
        // can be moved aside and a fresh journal begun.
        var s = Sink();
        s.DeviceId = Device;
        Add(s, 1, 2);

        Assert.True(AnalyticsFile.Until(() => s.Sent == 2));
        Assert.Single(logSink.Lines, l => l.StartsWith($"[warning] analytics: {journal} {problem}; kept as {journal}.corrupt-"));
        Assert.Equal(["e1", "e2"], Names().Where(n => n.StartsWith('e')));
    }

    [Fact]
    public void An_endless_line_is_skipped_without_being_read_into_memory()
    {
        var journal = AnalyticsFile.PathIn(dir);
        var s = Sink();
        Add(s, 1, 1);
        Assert.True(AnalyticsFile.Until(() => s.Unsent == 1 && File.Exists(journal)));
        s.Stop(TimeSpan.Zero);
        using (var f = new FileStream(journal, FileMode.Append))
        {
            // 48 writes of 1 MiB and one newline make a single line of 48 MiB, which stays under
            // the 64 MB at which the whole file would be set aside.
            var junk = new byte[1 << 20];
            Array.Fill(junk, (byte)'x');
            for (var i = 0; i < 48; i++) f.Write(junk);
            f.WriteByte((byte)'\n');
        }

        // Counts bytes allocated by all threads since the process began, not memory in use, so a
        // collection in between hides nothing. The limit of 40 MiB is less than the line's own 48,
        // so even a copy as raw bytes would fail.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var again = Sink();
        again.DeviceId = Device;
        Add(again, 2, 1);
        Assert.True(AnalyticsFile.Until(() => again.Sent == 2));

        Assert.Contains("[warning] analytics: 1 unreadable lines in analytics.jsonl skipped", logSink.Lines);
        // Read whole, the line alone would take twice its 48 MB as text.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 40 << 20);
    }

    [Fact]
    public void An_unreadable_mark_sends_the_kept_records_again_for_the_server_to_drop()
    {
        var s = Sink();
        s.DeviceId = Device;
        Add(s, 1, 2);
        Assert.True(AnalyticsFile.Until(() => s.Sent == 2));
        s.Stop(TimeSpan.Zero);
        File.WriteAllText(Path.Combine(dir, AnalyticsSink.MarkFileName), "{not json");

        var again = Sink();
        again.DeviceId = Device;
        // Both records had been sent before; without a readable mark the sink treats the whole
        // file as unsent.
        Assert.True(AnalyticsFile.Until(() => again.Sent == 2));
        Add(again, 3, 1);
        Assert.True(AnalyticsFile.Until(() => again.Sent == 3));

        Assert.Contains("[warning] analytics: analytics.sent.json is unreadable; the kept events are sent again", logSink.Lines);
        // The same ids again, and the new record goes on from the highest number in the file.
        var ids = confirmed.ToList();
        // `confirmed` holds five ids: two from the first run, the same two again, then the new
        // one.
        Assert.Equal(ids[..2], ids[2..4]);
        // Cutting the last character turns an id ending in -1 into one ending in -3, which works
        // because the numbers have one digit.
        Assert.Equal(ids[0][..^1] + "3", ids[4]);
    }

    private static IEnumerable<JsonElement> JsonLines(string path)
    {
        foreach (var line in File.ReadAllLines(path))
        {
            // C# allows no yield return inside a try block with a catch, so the parsed element is
            // carried out through this variable; null means the line was not JSON.
            JsonElement? e = null;
            try { e = JsonDocument.Parse(line).RootElement.Clone(); }
            catch (JsonException) { }
            if (e is { } ok) yield return ok;
        }
    }
}
