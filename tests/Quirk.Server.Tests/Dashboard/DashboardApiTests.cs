/*
 * Plays scripted events into a server and compares what the dashboard's JSON requests then report.
 * A script is a list of steps parted by semicolons; PlayAsync sends it for one device from a given
 * start time, with the batch argument setting how many events go into one request. Levels and
 * Chapters squeeze the answers into short strings, so one comparison covers every count and the
 * order of the rows. The tests look at the same counting from several sides: by the rules for
 * pairing events, after a restart and recount, with different batch sizes, and with many devices
 * at once. The rest covers activity over time, refused queries and the rankings.
 */
using System.Net;
using System.Text.Json;
using Quirk.Server.Tests.Support;
using static Quirk.Server.Tests.Dashboard.DashboardClient;

namespace Quirk.Server.Tests.Dashboard;

/// <summary>The dashboard's JSON requests over real HTTP, over SQLite and over PostgreSQL, each test with a server of its own.</summary>
public sealed class DashboardApiTests
{
    /// <summary>
    /// A fixed time at nine o'clock UTC, so the dates in the queries and the index of an hour's
    /// point, 9 for the first one, are known beforehand.
    /// </summary>
    private static readonly DateTimeOffset Morning = new(2026, 3, 4, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes a level as started/finished/failed/wentOn/replays, in the order the server lists
    /// them: "L1:3/2/1/1/0" is three started, two finished, one failed, one gone on and no replays.
    /// The median and the share are left out and need checks of their own.
    /// </summary>
    private static string Levels(JsonElement funnel) => string.Join(" ", funnel.EnumerateArray().Select(l =>
        $"{l.GetProperty("level").GetString()}:{l.GetProperty("started")}/{l.GetProperty("finished")}/{l.GetProperty("failed")}/{l.GetProperty("wentOn")}/{l.GetProperty("replays")}"));

    /// <summary>
    /// Writes a chapter as starts/completions/failures/hints/skips; the coins spent are not in it.
    /// </summary>
    private static string Chapters(JsonElement chapters) => string.Join(" ", chapters.EnumerateArray().Select(c =>
        $"{c.GetProperty("chapter").GetString()}:{c.GetProperty("starts")}/{c.GetProperty("completions")}/{c.GetProperty("failures")}/{c.GetProperty("hints")}/{c.GetProperty("skips")}"));

    private static async Task<string> DeviceAsync(ServerHost s) => (await s.NewPlayerAsync()).Device;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_funnel_and_the_chapters_count_the_players_and_events_kept_and_a_recount_of_the_stored_events_agrees(string storage)
    {
        if (storage == "postgresql") Postgres.SkipUnlessAvailable();
        await using var s = await StartAsync(storage);
        var (d1, d2, d3) = (await DeviceAsync(s), await DeviceAsync(s), await DeviceAsync(s));
        // d1 wins L1 in 3 s, L2 in 6 s (one chapter of it sends no start, one fails once) and L3, the last, in 1 s;
        // d2 fails L1 twice, in two batches, and wins it in 7 s; d3 starts L1, buys hints and a skip, and replays L2.
        await PlayAsync(s, d1, "start L1_A; complete 1; start L1_B; complete 1; start L2_C; complete 2; complete 2; start L2_Last; fail 2; start L2_Last; complete 2; start L3_F; complete 3", Morning, batch: 3);
        await PlayAsync(s, d2, "start L1_A; fail 1; start L1_A; fail 1; start L1_A; complete 1; start L1_B; complete 1", Morning.AddMinutes(5), batch: 2);
        await PlayAsync(s, d3, "start L1_A; hint L1_A 30; hint L1_A 20; skip L1_A 50; replay L2", Morning.AddMinutes(9), batch: 2);
        // A batch sent again is kept once and counted once.
        Assert.Equal(0, await PostAsync(s, d2, [Event("again-1", "LevelStart", "L1_A", Morning)]) + await PostAsync(s, d2, [Event("again-1", "LevelStart", "L1_A", Morning)]) - 1);

        // Levels count devices and chapters count events. d2 fails L1 twice, which is one failed
        // device in L1 but two failures in L1_A. The six starts of L1_A are one from d1, three
        // from d2, one from d3 and one from the batch sent twice. The second of d1's two
        // completions in a row has no start before it and goes to the next chapter, L2_D.
        var funnel = await ReadAsync(s, "funnel");
        var chapters = await ReadAsync(s, "chapters");
        Assert.Equal("L1:3/2/1/1/0 L2:1/1/1/1/1 L3:1/1/0/0/0", Levels(funnel));
        // The share is wentOn over finished: 1 of 2 for L1 and 1 of 1 for L2. L3 is the last
        // level, with nothing to go on to, so it gives null and not 0.
        Assert.Equal([0.5, 1.0, null], funnel.EnumerateArray().Select(l => l.GetProperty("wentOnShare").ValueKind == JsonValueKind.Null ? (double?)null : l.GetProperty("wentOnShare").GetDouble()));
        // Two devices won L1, in 3 and in 7 seconds, and the expected median is the lower of the
        // two, not their mean of 5. The checks allow half a percent either way.
        var medians = funnel.EnumerateArray().Select(l => l.GetProperty("medianSeconds")).ToList();
        Assert.Equal(3, medians[0].GetDouble(), 3 * 0.005);
        Assert.Equal(6, medians[1].GetDouble(), 6 * 0.005);
        Assert.Equal(1, medians[2].GetDouble(), 0.005);
        Assert.Equal("L1_A:6/2/2/2/1 L1_B:2/2/0/0/0 L2_C:1/1/0/0/0 L2_D:0/1/0/0/0 L2_Last:2/1/1/0/0 L3_F:1/1/0/0/0", Chapters(chapters));
        // The two hints cost 30 and 20, the skip 50.
        Assert.Equal([50.0, 50.0], new[] { chapters[0].GetProperty("hintCoins").GetDouble(), chapters[0].GetProperty("skipCoins").GetDouble() });

        // The counts forgotten (and one spoilt): the next server counts the stored events again, to the same
        // figures, and goes on from where each device stands; the one after it has nothing to count again.
        await s.ExecSqlAsync("DELETE FROM dash_meta");
        // A server that merely kept the old table would now report 53 devices started in L1, so
        // the comparison after the restart can pass only if the counts were really made anew.
        await s.ExecSqlAsync("UPDATE dash_levels SET started = started + 50");
        await s.StopAsync();
        // Starts a server over the data the first one left: its data directory in both cases, and
        // for PostgreSQL its connection too, handed over as an argument. The "sqlite" in the first
        // branch is therefore not the storage under test.
        Task<ServerHost> Again() => storage == "postgresql"
            ? StartAsync("sqlite", dataDir: s.DataDir, extra: ["--postgres", s.PostgresConnection!])
            : StartAsync("sqlite", dataDir: s.DataDir);
        await using (var again = await Again())
        {
            // 13 events from d1, 8 from d2, 5 from d3 and the one that was sent twice make 27.
            Assert.Contains(again.Logs, l => l.Contains("dashboard: counting 27 stored events again"));
            // The raw JSON is compared, so the medians, the shares and the order must come out the
            // same as well.
            Assert.Equal(funnel.GetRawText(), (await ReadAsync(again, "funnel")).GetRawText());
            Assert.Equal(chapters.GetRawText(), (await ReadAsync(again, "chapters")).GetRawText());
            // d2 goes on to L2; d3's next completion is of the chapter it started, in the same hour: no new device there.
            await PlayAsync(again, d2, "start L2_C", Morning.AddHours(1));
            // Only the chapter count moves, from 2 to 3 completions of L1_A. L1 stays at two
            // finished, because its last chapter, L1_B, is still open for d3.
            await PlayAsync(again, d3, "complete 1", Morning.AddMinutes(20));
            Assert.Equal(3, (await ReadAsync(again, "devices")).GetProperty("playing").GetInt32());
            // Point 9 is the hour from 09:00, in which all three devices were already active. d2's
            // new start at 10:00 belongs to the next point.
            Assert.Equal(3, (await ReadAsync(again, "activity?step=hour&from=2026-03-04&to=2026-03-04")).GetProperty("points")[9].GetProperty("devices").GetInt32());
            Assert.Equal("L1:3/2/1/2/0 L2:2/1/1/1/1 L3:1/1/0/0/0", Levels(await ReadAsync(again, "funnel")));
            Assert.StartsWith("L1_A:6/3/2/2/1 ", Chapters(await ReadAsync(again, "chapters")));
            await again.StopAsync();
        }
        await using var third = await Again();
        Assert.DoesNotContain(third.Logs, l => l.Contains("stored events again"));
        // The figures include what the second server counted as events came in, so those counts
        // were stored too and not just held in memory.
        Assert.Equal("L1:3/2/1/2/0 L2:2/1/1/1/1 L3:1/1/0/0/0", Levels(await ReadAsync(third, "funnel")));
    }

    /// <summary>
    /// Runs each script of PlayTrackerTests against both storages. A row holds, in this order, a
    /// description, the script, the expected chapters and the expected levels.
    /// </summary>
    public static TheoryData<string, string, string, string, string> StoredScripts()
    {
        var data = new TheoryData<string, string, string, string, string>();
        foreach (var storage in new[] { "sqlite", "postgresql" })
            foreach (var row in PlayTrackerTests.Scripts())
                data.Add(storage, (string)row[0], (string)row[1], (string)row[2], (string)row[3]);
        return data;
    }

    /// <summary>
    /// With one event a batch, a start and its outcome arrive in separate requests, so they can be
    /// paired only through what the server keeps for the device in between.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StoredScripts))]
    public async Task Each_pairing_holds_when_a_device_sends_one_event_a_batch(string storage, string what, string script, string chapters, string levels)
    {
        if (storage == "postgresql") Postgres.SkipUnlessAvailable();
        await using var s = await StartAsync(storage);
        await PlayAsync(s, await DeviceAsync(s), script, Morning, batch: 1);
        // The server also lists levels nobody has started; those are dropped, and the rest sorted
        // by ordinal order, to have the form of the expected strings.
        var gotLevels = string.Join(" ", (await ReadAsync(s, "funnel")).EnumerateArray().Where(l => l.GetProperty("started").GetInt64() > 0)
            .Select(l => $"{l.GetProperty("level").GetString()}:{l.GetProperty("started")}/{l.GetProperty("finished")}/{l.GetProperty("failed")}/{l.GetProperty("wentOn")}")
            .Order(StringComparer.Ordinal));
        // A chapter stays if any of its three counts is not zero, so one with only hints or skips
        // is left out.
        var gotChapters = string.Join(" ", (await ReadAsync(s, "chapters")).EnumerateArray()
            .Where(c => c.GetProperty("starts").GetInt64() != 0 || c.GetProperty("completions").GetInt64() != 0 || c.GetProperty("failures").GetInt64() != 0)
            .Select(c => $"{c.GetProperty("chapter").GetString()}:{c.GetProperty("starts")}/{c.GetProperty("completions")}/{c.GetProperty("failures")}")
            .Order(StringComparer.Ordinal));
        // Assert.True is used for its message, which names the script that failed.
        Assert.True(levels == gotLevels, $"{what}: levels {gotLevels}");
        Assert.True(chapters == gotChapters, $"{what}: chapters {gotChapters}");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_device_counts_the_same_whether_it_sends_its_events_one_at_a_time_or_all_at_once(string storage)
    {
        if (storage == "postgresql") Postgres.SkipUnlessAvailable();
        // A second completion of one chapter, a chapter without a start, failures in separate
        // batches, a level won only when the next game begins, hints, a replay, another day.
        const string Script = "start L1_A; complete 1; complete 1; start L1_B; fail 1; start L1_B; fail 1; start L1_B; complete 1; start L2_C; complete 2; "
            + "complete 2; hint L2_Last 10; start L2_Last; complete 2; fail 3; other; replay L1; start L1_A; complete 4";
        // Each call has a server of its own, so the two runs cannot add up. The script has 20
        // events, so a batch size of 100 sends them in one request. The lone event a day later
        // makes the device count as returned.
        async Task<string> Counts(int batch)
        {
            await using var s = await StartAsync(storage);
            var d = await DeviceAsync(s);
            await PlayAsync(s, d, Script, Morning, batch);
            await PlayAsync(s, d, "other", Morning.AddDays(1));
            var devices = await ReadAsync(s, "devices");
            return $"{Levels(await ReadAsync(s, "funnel"))} | {Chapters(await ReadAsync(s, "chapters"))} | {devices.GetProperty("returned")} "
                + (await ReadAsync(s, "activity?step=day&from=2026-03-04&to=2026-03-05")).GetProperty("points").GetRawText();
        }
        var whole = await Counts(100);
        Assert.Equal(whole, await Counts(1));
        // Pins the figures themselves, since two equal results could both be wrong. The failure in
        // L3 has no start before it, yet counts the device as started there and as gone on from
        // L2. The closing "complete 4" goes to L1_A, the chapter started just before it, and makes
        // its third completion. The rest of the text is the activity JSON, hence StartsWith.
        Assert.StartsWith("L1:1/1/1/1/1 L2:1/1/0/1/0 L3:1/0/1/0/0 | L1_A:2/3/0/0/0 L1_B:3/1/2/0/0 L2_C:1/1/0/0/0 L2_D:0/1/0/0/0 L2_Last:1/1/0/1/0 L3_F:0/0/1/0/0 | 1 ", whole);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Batches_of_many_devices_at_once_are_all_counted(string storage)
    {
        if (storage == "postgresql") Postgres.SkipUnlessAvailable();
        await using var s = await StartAsync(storage);
        var devices = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => DeviceAsync(s)));
        // The devices send at the same time; the seconds added only shift the times inside the
        // events. Each one fails L1_B once, wins it and starts L2, so a single lost update would
        // leave some count below 24.
        await Task.WhenAll(devices.Select((d, i) => PlayAsync(s, d, "start L1_A; complete 1; start L1_B; fail 1; start L1_B; complete 1; start L2_C", Morning.AddSeconds(i), batch: 2)));
        Assert.Equal("L1:24/24/24/24/0 L2:24/0/0/0/0 L3:0/0/0/0/0", Levels(await ReadAsync(s, "funnel")));
        // Seven steps for each of the 24 devices, 168 events in all.
        Assert.Equal(24 * 7, (await ReadAsync(s, "devices")).GetProperty("events").GetInt32());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Activity_counts_events_and_active_devices_per_hour_and_per_day_with_every_step_present(string storage)
    {
        if (storage == "postgresql") Postgres.SkipUnlessAvailable();
        await using var s = await StartAsync(storage);
        var (d1, d2) = (await DeviceAsync(s), await DeviceAsync(s));
        await PlayAsync(s, d1, "other; other; other", Morning);
        await PlayAsync(s, d2, "other; other", Morning.AddMinutes(30));
        await PlayAsync(s, d1, "other", Morning.AddHours(2));
        await PlayAsync(s, d1, "other; other", Morning.AddDays(2));

        var hours = await ReadAsync(s, "activity?step=hour&from=2026-03-04&to=2026-03-04");
        var points = hours.GetProperty("points").EnumerateArray().ToList();
        Assert.Equal(24, points.Count);
        Assert.Equal("2026-03-04T00:00Z", points[0].GetProperty("at").GetString());
        // The hours from 09:00: three and two events from two devices, then an empty hour that is
        // still listed, then one event.
        Assert.Equal([(5, 2), (0, 0), (1, 1)], points.Skip(9).Take(3).Select(p => (p.GetProperty("events").GetInt32(), p.GetProperty("devices").GetInt32())));
        Assert.Equal(6, points.Sum(p => p.GetProperty("events").GetInt32()));

        var days = await ReadAsync(s, "activity?step=day&from=2026-03-03&to=2026-03-07");
        // Both ends of the range are included, which gives five points. On 4 March d1 played in
        // two different hours but counts as one device, so the day shows 6 events and 2 devices,
        // not 3.
        Assert.Equal([(0, 0), (6, 2), (0, 0), (2, 1), (0, 0)], days.GetProperty("points").EnumerateArray().Select(p => (p.GetProperty("events").GetInt32(), p.GetProperty("devices").GetInt32())));

        var devices = await ReadAsync(s, "devices");
        // Only d1 was active on a second day, so one of the two devices returned.
        Assert.Equal((2, 1, 0.5, 8), (devices.GetProperty("playing").GetInt32(), devices.GetProperty("returned").GetInt32(), devices.GetProperty("returnedShare").GetDouble(), devices.GetProperty("events").GetInt32()));
    }

    /// <summary>
    /// The rows are an unknown step, a range that runs backwards, a word for a date, a day the
    /// calendar lacks, two very long ranges (a year by the hour is 366 days times 24, or 8784
    /// points), an unknown game, and a top of 0, 201 or no number.
    /// </summary>
    [Theory]
    [InlineData("step=week")]
    [InlineData("from=2026-03-05&to=2026-03-04")]
    [InlineData("from=yesterday")]
    [InlineData("from=2026-02-30")]
    [InlineData("step=hour&from=2025-01-01&to=2026-01-01")]
    [InlineData("step=day&from=2000-01-01&to=2026-01-01")]
    [InlineData("game=9999999999")]
    [InlineData("rankings: top=0")]
    [InlineData("rankings: top=201")]
    [InlineData("rankings: top=ten")]
    [InlineData("funnel: game=9999999999")]
    public async Task Requests_for_what_cannot_be_shown_are_refused(string query)
    {
        await using var s = await StartAsync("sqlite");
        // A row may name another request before a colon and a space; without one the query goes to
        // activity.
        var (path, q) = query.Contains(": ") ? (query.Split(": ")[0], query.Split(": ")[1]) : ("activity", query);
        var (status, json) = await GetAsync(s, path + "?" + q);
        // An unknown game is 404, while a value that is malformed or out of range is 400.
        Assert.Equal(q.StartsWith("game=") ? HttpStatusCode.NotFound : HttpStatusCode.BadRequest, status);
        Assert.NotEmpty(json.GetProperty("error").GetString()!);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Rankings_and_devices_read_the_servers_own_tables(string storage)
    {
        if (storage == "postgresql") Postgres.SkipUnlessAvailable();
        await using var s = await StartAsync(storage);
        // A player's name that is also HTML. The JSON must give it back unchanged, which leaves
        // escaping to whatever displays it.
        const string Markup = "<img src=x onerror=alert(1)>";
        var (_, a) = await s.NewPlayerAsync();
        var (_, b) = await s.NewPlayerAsync();
        var (_, c) = await s.NewPlayerAsync();
        await s.UploadScoreAsync(a, Markup, "300");
        await s.UploadScoreAsync(b, "Bea", "500");
        await s.UploadScoreAsync(c, "Cy", "100");
        await s.UploadScoreAsync(c, "Cy", "7", rank: "speed");
        // Yesterday's best is only all-time.
        await s.ExecSqlAsync("UPDATE rank_daily SET day = day - 1 WHERE user_name = 'Bea'");

        Assert.Equal([ServerHost.GameCode], (await ReadAsync(s, "games")).EnumerateArray().Select(g => g.GetProperty("gameCode").GetString()));
        var r = await ReadAsync(s, $"rankings?top=2&game={ServerHost.GameCode}");
        string Board(JsonElement list) => string.Join(",", list.EnumerateArray().Select(e => $"{e.GetProperty("rank")}.{e.GetProperty("name").GetString()}={e.GetProperty("score")}"));
        var boards = r.GetProperty("boards").EnumerateArray().ToDictionary(x => x.GetProperty("rankName").GetString()!);
        Assert.Equal(["normal", "speed"], boards.Keys);
        // Bea's daily row has been moved to yesterday, so today's board closes up and starts again
        // at rank 1. In the all-time board she leads, and top=2 cuts off Cy with 100.
        Assert.Equal($"1.{Markup}=300,2.Cy=100", Board(boards["normal"].GetProperty("today")));
        Assert.Equal($"1.Bea=500,2.{Markup}=300", Board(boards["normal"].GetProperty("total")));
        Assert.Equal("1.Cy=7", Board(boards["speed"].GetProperty("total")));

        // A fourth device logs in with a platform account, not as a guest; one device registered three days ago.
        await s.PostAsync("/app/v1/member/register", ("kelvoUdid", (await s.NewPlayerAsync()).Device), ("platformType", "facebook"), ("platformAccount", "fb-1"), ("nikename", "F"), ("gameCode", ServerHost.GameCode));
        // Moves only the device with the lowest id, by three days in milliseconds: out of today's
        // registrations but still within the week's.
        await s.ExecSqlAsync("UPDATE devices SET created_ms = created_ms - 3 * 86400000 WHERE device_id = (SELECT MIN(device_id) FROM devices)");
        var d = await ReadAsync(s, "devices");
        // The four NewPlayerAsync calls account for the four guest logins; the platform login adds
        // none, or there would be five.
        Assert.Equal((4, 3, 4, 4), (d.GetProperty("registrations").GetInt32(), d.GetProperty("registrationsToday").GetInt32(), d.GetProperty("registrationsWeek").GetInt32(),
            d.GetProperty("guestLogins").GetInt32()));
        // No device has sent events in this test, so the share has nothing to divide by and is
        // null, not 0.
        Assert.Equal(JsonValueKind.Null, d.GetProperty("returnedShare").ValueKind);
    }
}
