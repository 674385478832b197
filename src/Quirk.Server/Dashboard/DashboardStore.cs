/*
 * Keeps the dashboard's counts in step with the stored analytics events and answers the page's
 * queries from them. MigrateAsync has to run first: it builds the tables and, where the counts
 * can't be relied on, has ReplayAsync rebuild them. After that RecordAsync takes each batch, loads
 * the device's saved state, runs the events through the shared PlayTracker and saves the state.
 * Both paths collect their increments in a Tally and hand it to AddAsync, which writes it to one
 * shard. The reading methods sum over the shards and fill gaps from the level list, so a level or
 * chapter without events still shows up with zeros.
 */
using System.Data.Common;
using Quirk.Server.Storage;

namespace Quirk.Server.Dashboard;

/// <summary>
/// The dashboard's counts in the server's database: brought up to date inside the transaction that
/// keeps each batch of events (so a count holds exactly the events kept), replayed from the stored
/// events when the tables are new or the level list has changed, and read by the dashboard's requests.
/// </summary>
public sealed class DashboardStore(Store store, LevelList list, ILogger log)
{
    // Any fixed number: the servers' agreement to replay the events one at a time.
    private const long ReplayLock = 0x5175_6972_6b24;

    // Rows a count is spread over.
    private const int Shards = 8;

    /// <summary>
    /// The tables a replay empties before counting. A table that RecordAsync or AddAsync writes to
    /// has to be listed here, or a replay would add to its old rows or collide with them. The
    /// dash_meta table stays out because MigrateAsync replaces its row itself.
    /// </summary>
    private static readonly string[] CountTables =
        ["dash_devices", "dash_device_levels", "dash_levels", "dash_chapters", "dash_durations", "dash_hours", "dash_days", "dash_totals"];

    /// <summary>
    /// Shared by RecordAsync and ReplayAsync, so that live batches and replays count by the same
    /// rules. The device's state, its levels and the tally are passed in with each call.
    /// </summary>
    private readonly PlayTracker tracker = new(list);

    public LevelList Levels => list;

    /// <summary>
    /// Decides whether the advisory lock, the table lock and FOR UPDATE are used; other databases
    /// get none of these statements.
    /// </summary>
    private bool Postgres => store.Kind == "postgresql";

    /// <summary>Creates or updates the tables; replays every stored event when the counts are not those of the stored events and of this level list.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        // Schema steps, checks and replay share one transaction, so the new counts and the
        // fingerprint that vouches for them are committed together.
        await store.WriteWithAsync(async (c, tx) =>
        {
            // Taken before the version is read, so that two servers starting together don't both
            // run the same step. PostgreSQL releases it when the transaction ends.
            if (Postgres) await Sql.ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", ReplayLock));
            await Sql.ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS dashboard_version (version INTEGER NOT NULL)", ct);
            // The version is the number of steps already run, and 0 for a new database. With one
            // step, a new database runs Steps[0] and stores 1; the next start reads 1 and skips
            // the loop. A schema change therefore has to be a new step at the end, since an edited
            // old step is not run again.
            var current = (int)await Sql.LongAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM dashboard_version", ct);
            for (var step = current; step < DashboardSchema.Steps.Length; step++)
            {
                foreach (var sql in DashboardSchema.Steps[step]) await Sql.ExecAsync(c, tx, sql, ct);
                await Sql.ExecAsync(c, tx, "INSERT INTO dashboard_version (version) VALUES (@v)", ct, ("@v", step + 1));
            }
            // SHARE mode lets others read the events but makes inserts wait until this transaction
            // ends. Without it, events could arrive between the count below and the replay, and
            // the two would disagree.
            if (Postgres) await Sql.ExecAsync(c, tx, "LOCK TABLE analytics_events IN SHARE MODE", ct);
            var levels = await Sql.TextAsync(c, tx, "SELECT value FROM dash_meta WHERE name = 'levels'", ct);
            // Sums over all games and shards, to be compared with the number of stored events of
            // all games.
            var counted = await Sql.LongAsync(c, tx, "SELECT COALESCE(SUM(events), 0) FROM dash_totals", ct);
            var stored = await Sql.LongAsync(c, tx, "SELECT COUNT(*) FROM analytics_events", ct);
            // Both tests are needed: the fingerprint shows that the counts were made with this
            // level list, the totals that no event is missing or left over. With 1,000 events
            // counted and 1,003 stored, everything is replayed. On new tables the fingerprint is
            // null, so a replay runs even if there are no events.
            if (levels == list.Fingerprint && counted == stored) return 0;
            log.LogInformation("dashboard: counting {Events} stored events again ({Why})", stored,
                levels == list.Fingerprint ? "the counts miss events" : levels is null ? "new tables" : "the level list has changed");
            var started = System.Diagnostics.Stopwatch.StartNew();
            await ReplayAsync(c, tx, ct);
            // Delete and insert together replace the row, whether or not there was one.
            await Sql.ExecAsync(c, tx, "DELETE FROM dash_meta WHERE name = 'levels'", ct);
            await Sql.ExecAsync(c, tx, "INSERT INTO dash_meta (name, value) VALUES ('levels', @v)", ct, ("@v", list.Fingerprint));
            log.LogInformation("dashboard: {Events} events counted in {Seconds:F1} s", stored, started.Elapsed.TotalSeconds);
            return 0;
        }, ct);
    }

    /// <summary>Adds a batch of newly kept events of one device to the counts (inside the transaction that keeps them).</summary>
    public async Task RecordAsync(DbConnection c, DbTransaction tx, string gameCode, string deviceId, IReadOnlyList<AnalyticsEventRow> rows, CancellationToken ct)
    {
        // An empty batch leaves no trace, not even a row for the device.
        if (rows.Count == 0) return;
        // Makes sure there is a row for the SELECT below to find and lock. The columns not named
        // here take their defaults, which match those of a new DeviceState, so a device starts the
        // same way here and in a replay.
        await Sql.ExecAsync(c, tx, "INSERT INTO dash_devices (device_id, game_code) VALUES (@d, @g) ON CONFLICT DO NOTHING", ct, ("@d", deviceId), ("@g", gameCode));
        DeviceState state;
        // On PostgreSQL, FOR UPDATE makes a second batch of the same device wait until this
        // transaction ends. Without it both could start from the same state, and the later write
        // would undo the earlier one.
        await using (var cmd = Sql.Command(c, tx, $"""
            SELECT game_no, game_level, chapter, chapter_done, start_since, movable_from, last_complete_ms, first_day, returned, last_hour, last_day
            FROM dash_devices WHERE device_id = @d{(Postgres ? " FOR UPDATE" : "")}
            """, ("@d", deviceId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            // Columns are read by position, so this has to change together with the SELECT list
            // above.
            state = new DeviceState
            {
                GameNo = Sql.LongOrNull(r, 0), GameLevel = Sql.TextOrNull(r, 1), Chapter = Sql.TextOrNull(r, 2),
                ChapterDone = Sql.Long(r, 3) != 0, StartSince = Sql.Long(r, 4) != 0,
                MovableFrom = Sql.TextOrNull(r, 5), LastCompleteMs = Sql.Long(r, 6), FirstDay = Sql.Long(r, 7),
                Returned = Sql.Long(r, 8) != 0, LastHour = Sql.Long(r, 9), LastDay = Sql.Long(r, 10),
            };
        }
        var levels = new Dictionary<string, DeviceLevel>(StringComparer.Ordinal);
        // The levels that already have a row. The tracker may add others to the dictionary, and
        // this set later tells which rows to update and which to insert.
        var known = new HashSet<string>(StringComparer.Ordinal);
        await using (var cmd = Sql.Command(c, tx, "SELECT level, started_ms, finished_ms, failed, had_complete FROM dash_device_levels WHERE device_id = @d", ("@d", deviceId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                var level = r.GetString(0);
                known.Add(level);
                levels[level] = new DeviceLevel { StartedMs = Sql.Long(r, 1), FinishedMs = Sql.LongOrNull(r, 2), Failed = Sql.Long(r, 3) != 0, HadComplete = Sql.Long(r, 4) != 0 };
            }
        }

        var tally = new Tally();
        // Sorts within this batch only: the loaded state already includes the earlier batches. A
        // replay instead sorts all stored events of a device together, so events that arrived late
        // can be counted differently there.
        foreach (var e in rows.Select(PlayEvent.From).OrderBy(e => e, Comparer<PlayEvent>.Create(PlayEvent.Compare)))
            tracker.Apply(state, levels, e, tally);

        await Sql.ExecAsync(c, tx, """
            UPDATE dash_devices SET game_no = @gn, game_level = @gl, chapter = @ch, chapter_done = @cd, start_since = @ss,
              movable_from = @mf, last_complete_ms = @lc, first_day = @fd, returned = @rt, last_hour = @lh, last_day = @ld
            WHERE device_id = @d
            """, ct, [("@d", deviceId), .. StateArgs(state)]);
        // Levels the tracker left unchanged are not written back.
        var changed = levels.Where(l => l.Value.Dirty).OrderBy(l => l.Key, StringComparer.Ordinal).ToList();
        foreach (var (level, d) in changed.Where(l => known.Contains(l.Key)))
        {
            // The start time is left out: started_ms is written when the row is inserted and a
            // later batch does not change it here.
            await Sql.ExecAsync(c, tx, "UPDATE dash_device_levels SET finished_ms = @f, failed = @x, had_complete = @h WHERE device_id = @d AND level = @l", ct,
                ("@d", deviceId), ("@l", level), ("@f", d.FinishedMs), ("@x", d.Failed ? 1 : 0), ("@h", d.HadComplete ? 1 : 0));
        }
        await Sql.InsertAsync(c, tx, "dash_device_levels", ["device_id", "level", "started_ms", "finished_ms", "failed", "had_complete"],
            changed.Where(l => !known.Contains(l.Key)).Select(l => new object?[] { deviceId, l.Key, l.Value.StartedMs, l.Value.FinishedMs, l.Value.Failed ? 1 : 0, l.Value.HadComplete ? 1 : 0 }), ct);
        // Comes last because the count rows are shared between devices: on PostgreSQL they stay
        // locked from here until the transaction ends, so the less work that follows, the shorter
        // others wait.
        await AddAsync(c, tx, gameCode, tally, ct);
    }

    /// <summary>
    /// The order matters as well as the names: ReplayAsync drops the names and inserts the values
    /// by position, after device_id and game_code. A new column has to take the same place here and
    /// in the column list there.
    /// </summary>
    private static (string, object?)[] StateArgs(DeviceState s) =>
    [
        ("@gn", s.GameNo), ("@gl", s.GameLevel), ("@ch", s.Chapter), ("@cd", s.ChapterDone ? 1 : 0), ("@ss", s.StartSince ? 1 : 0),
        ("@mf", s.MovableFrom), ("@lc", s.LastCompleteMs), ("@fd", s.FirstDay), ("@rt", s.Returned ? 1 : 0),
        ("@lh", s.LastHour), ("@ld", s.LastDay),
    ];

    /// <summary>Forgets every count and counts every stored event again, device by device in each device's order.</summary>
    private async Task ReplayAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        foreach (var table in CountTables) await Sql.ExecAsync(c, tx, $"DELETE FROM {table}", ct);
        var tallies = new Dictionary<string, Tally>(StringComparer.Ordinal);
        var deviceRows = new List<object?[]>();
        var levelRows = new List<object?[]>();
        string? game = null, device = null;
        var events = new List<PlayEvent>();

        // Counts the events gathered for the current device, starting from an empty state, and
        // clears the list for the next one. It works in memory only, because it is called while
        // the reader is still open on the connection. The first call finds no device and does
        // nothing.
        void Flush()
        {
            if (device is null) return;
            events.Sort(PlayEvent.Compare);
            var state = new DeviceState();
            var levels = new Dictionary<string, DeviceLevel>(StringComparer.Ordinal);
            // One tally per game, shared by its devices, so each game is written once at the end.
            var tally = tallies.TryGetValue(game!, out var t) ? t : tallies[game!] = new Tally();
            foreach (var e in events) tracker.Apply(state, levels, e, tally);
            deviceRows.Add([device, game, .. StateArgs(state).Select(a => a.Item2)]);
            // The Dirty flag is not looked at here: the table has been emptied, so each level
            // needs its row.
            foreach (var (level, d) in levels)
                levelRows.Add([device, level, d.StartedMs, d.FinishedMs, d.Failed ? 1 : 0, d.HadComplete ? 1 : 0]);
            events.Clear();
        }

        // The ORDER BY puts a device's events next to each other, so the events of just one device
        // are held at a time. Their order within the device is left to the sort in Flush.
        await using (var cmd = Sql.Command(c, tx, "SELECT game_code, device_id, event_id, kind, name, event_values, event_ms FROM analytics_events ORDER BY game_code, device_id"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                var g = r.GetString(0);
                var d = r.GetString(1);
                if (d != device || g != game)
                {
                    // Has to run before game and device are reassigned, since it books the
                    // gathered events under the old pair.
                    Flush();
                    (game, device) = (g, d);
                }
                events.Add(PlayEvent.From(r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)));
            }
        }
        // No further row announces the end of the last device, so it is flushed here. With no
        // stored events this does nothing.
        Flush();

        await Sql.InsertAsync(c, tx, "dash_devices",
            ["device_id", "game_code", "game_no", "game_level", "chapter", "chapter_done", "start_since", "movable_from", "last_complete_ms", "first_day", "returned", "last_hour", "last_day"],
            deviceRows, ct, perStatement: 100);
        await Sql.InsertAsync(c, tx, "dash_device_levels", ["device_id", "level", "started_ms", "finished_ms", "failed", "had_complete"], levelRows, ct);
        // A replay writes one tally per game, so there is nothing to spread. Later batches add to
        // any shard, and the readers sum them.
        foreach (var (g, tally) in tallies) await AddAsync(c, tx, g, tally, ct, shard: 0);
    }

    /// <summary>
    /// Adds a tally to the stored counts, in one statement a table, each table's rows in one fixed
    /// order (so that concurrent writers never wait for each other in a circle), all in one shard.
    /// </summary>
    private async Task AddAsync(DbConnection c, DbTransaction tx, string game, Tally t, CancellationToken ct, int? shard = null)
    {
        // Draws a shard from 0 to 7, used for all the tables of this call. As the readers sum
        // whatever shards they find, changing the number of shards needs no change to stored rows.
        var sh = shard ?? Random.Shared.Next(Shards);
        await Sql.UpsertAsync(c, tx, "dash_levels", ["game_code", "shard", "level"], [], ["started", "finished", "failed", "went_on", "replays"],
            t.Levels.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => new object?[] { game, sh, l.Key, l.Value.Started, l.Value.Finished, l.Value.Failed, l.Value.WentOn, l.Value.Replays }), ct);
        // The level is listed apart from the counts because it is text and not part of the table's
        // key. The values in each row follow the three column lists in turn.
        await Sql.UpsertAsync(c, tx, "dash_chapters", ["game_code", "shard", "chapter"], ["level"], ["starts", "failures", "completions", "hints", "skips", "hint_coins", "skip_coins"],
            t.Chapters.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => new object?[]
            {
                game, sh, l.Key, list.LevelOf(l.Key), l.Value.Starts, l.Value.Failures, l.Value.Completions, l.Value.Hints, l.Value.Skips, l.Value.HintCoins, l.Value.SkipCoins,
            }), ct);
        // The key here is a pair, so both parts are sorted to keep the row order fixed.
        await Sql.UpsertAsync(c, tx, "dash_durations", ["game_code", "shard", "level", "bucket"], [], ["players"],
            t.Durations.OrderBy(d => d.Key.Level, StringComparer.Ordinal).ThenBy(d => d.Key.Bucket).Select(d => new object?[] { game, sh, d.Key.Level, d.Key.Bucket, d.Value }), ct);
        await Sql.UpsertAsync(c, tx, "dash_hours", ["game_code", "shard", "hour"], [], ["events", "devices"],
            t.Hours.OrderBy(h => h.Key).Select(h => new object?[] { game, sh, h.Key, h.Value.Events, h.Value.Devices }), ct);
        await Sql.UpsertAsync(c, tx, "dash_days", ["game_code", "shard", "day"], [], ["events", "devices"],
            t.Days.OrderBy(h => h.Key).Select(h => new object?[] { game, sh, h.Key, h.Value.Events, h.Value.Devices }), ct);
        // The events added here are what MigrateAsync compares with the stored events. An event
        // left out of the tally, or counted twice, would cause a full replay at the next start.
        await Sql.UpsertAsync(c, tx, "dash_totals", ["game_code", "shard"], [], ["events", "devices", "returned"],
            [[game, sh, t.Events, t.Devices, t.Returned]], ct);
    }

    /// <summary>
    /// Reads the server's own games table, so a game without any events is listed too.
    /// </summary>
    public async Task<IReadOnlyList<(string Code, string Name)>> GamesAsync(CancellationToken ct)
    {
        await using var c = await store.OpenForReadingAsync(ct);
        await using var cmd = Sql.Command(c, null, "SELECT game_code, name FROM games ORDER BY game_code");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var games = new List<(string, string)>();
        while (await r.ReadAsync(ct)) games.Add((r.GetString(0), r.GetString(1)));
        return games;
    }

    /// <summary>
    /// WentOnShare is null where there is no next level to go on to or nobody has finished;
    /// MedianSeconds is null where no times were counted.
    /// </summary>
    public sealed record LevelRow(string Level, long Started, long Finished, long Failed, long WentOn, double? WentOnShare, double? MedianSeconds, long Replays);

    /// <summary>Every level of the list in its order (then levels the list does not know), with its players.</summary>
    public async Task<IReadOnlyList<LevelRow>> FunnelAsync(string game, CancellationToken ct)
    {
        await using var c = await store.OpenForReadingAsync(ct);
        var counts = new Dictionary<string, (long Started, long Finished, long Failed, long WentOn, long Replays)>(StringComparer.Ordinal);
        await using (var cmd = Sql.Command(c, null, """
            SELECT level, SUM(started), SUM(finished), SUM(failed), SUM(went_on), SUM(replays) FROM dash_levels WHERE game_code = @g GROUP BY level
            """, ("@g", game)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct)) counts[r.GetString(0)] = (Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4), Sql.Long(r, 5));
        }
        // The query merges the shards, so that each level has one count per bucket for the median.
        var buckets = new Dictionary<string, List<(int, long)>>(StringComparer.Ordinal);
        await using (var cmd = Sql.Command(c, null, "SELECT level, bucket, SUM(players) FROM dash_durations WHERE game_code = @g GROUP BY level, bucket", ("@g", game)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                var level = r.GetString(0);
                if (!buckets.TryGetValue(level, out var b)) buckets[level] = b = new List<(int, long)>();
                b.Add(((int)Sql.Long(r, 1), Sql.Long(r, 2)));
            }
        }
        // Listed levels come first, played or not. Levels that have counts but are not in the list
        // follow in natural order; with an empty list, these are the whole result.
        var order = list.Levels.Select(l => l.Id).Concat(counts.Keys.Where(k => list.IndexOf(k) < 0).Order(NaturalOrder.Instance)).ToList();
        return order.Select((level, i) =>
        {
            // A level without counts gets a tuple of zeros.
            var n = counts.GetValueOrDefault(level);
            // False for the last level of the list and for levels not in it, since neither has a
            // known next level. Otherwise, 30 players going on out of 40 who finished give a share
            // of 0.75.
            var hasNext = list.IndexOf(level) is >= 0 and var at && at + 1 < list.Count;
            // Buckets hold milliseconds, and the result is turned into seconds below. A time of
            // 100 ms falls in bucket 463, whose middle is about 99.69 ms, so it is shown as 0.1 s.
            var median = buckets.TryGetValue(level, out var b) ? DurationBuckets.Median(b) : null;
            return new LevelRow(level, n.Started, n.Finished, n.Failed, n.WentOn,
                hasNext && n.Finished > 0 ? (double)n.WentOn / n.Finished : null,
                median is { } ms ? Math.Round(ms / 1000, 3) : null, n.Replays);
        }).ToList();
    }

    public sealed record ChapterRow(string Level, string Chapter, long Starts, long Failures, long Completions, long Hints, long Skips, double HintCoins, double SkipCoins);

    /// <summary>Every chapter of the list in its order (then chapters the list does not know), with its events.</summary>
    public async Task<IReadOnlyList<ChapterRow>> ChaptersAsync(string game, CancellationToken ct)
    {
        await using var c = await store.OpenForReadingAsync(ct);
        var rows = new Dictionary<string, ChapterRow>(StringComparer.Ordinal);
        await using (var cmd = Sql.Command(c, null, """
            SELECT chapter, MIN(level), SUM(starts), SUM(failures), SUM(completions), SUM(hints), SUM(skips), SUM(hint_coins), SUM(skip_coins)
            FROM dash_chapters WHERE game_code = @g GROUP BY chapter
            """, ("@g", game)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                // The query returns the chapter first and the level second, while the record takes
                // them the other way round. MIN(level) is there because the grouping is by chapter
                // alone, and it picks one level if the shards differ.
                rows[r.GetString(0)] = new ChapterRow(r.GetString(1), r.GetString(0), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4), Sql.Long(r, 5), Sql.Long(r, 6),
                    Convert.ToDouble(r.GetValue(7)), Convert.ToDouble(r.GetValue(8)));
            }
        }
        // Goes by the list, not by the rows, so that a chapter without events appears with zeros.
        // A chapter that has a row keeps the level stored with it.
        var listed = list.Levels.SelectMany(l => l.Chapters.Select(ch => rows.GetValueOrDefault(ch) ?? new ChapterRow(l.Id, ch, 0, 0, 0, 0, 0, 0, 0))).ToList();
        var known = listed.Select(r => r.Chapter).ToHashSet(StringComparer.Ordinal);
        return [.. listed, .. rows.Values.Where(r => !known.Contains(r.Chapter)).OrderBy(r => r.Chapter, NaturalOrder.Instance)];
    }

    public sealed record ActivityPoint(long At, long Events, long Devices);

    /// <summary>Events and active devices per hour (or day) from <paramref name="from"/> up to, not including, <paramref name="to"/> (hours or days since 1970), every step present.</summary>
    public async Task<IReadOnlyList<ActivityPoint>> ActivityAsync(string game, bool hours, long from, long to, CancellationToken ct)
    {
        // Table and column names can't be SQL parameters, so they are put into the text from these
        // two fixed pairs; the caller's values go in as parameters.
        var (table, column) = hours ? ("dash_hours", "hour") : ("dash_days", "day");
        var found = new Dictionary<long, ActivityPoint>();
        await using (var c = await store.OpenForReadingAsync(ct))
        await using (var cmd = Sql.Command(c, null, $"SELECT {column}, SUM(events), SUM(devices) FROM {table} WHERE game_code = @g AND {column} >= @a AND {column} < @b GROUP BY {column}",
            ("@g", game), ("@a", from), ("@b", to)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct)) found[Sql.Long(r, 0)] = new ActivityPoint(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2));
        }
        // A negative capacity would throw, so a reversed range is given 0 and yields an empty
        // list. Otherwise the list gets one point per step, however few have events, so its size
        // is set by the caller's range.
        var points = new List<ActivityPoint>((int)Math.Max(0, to - from));
        // With from 10 and to 13 this gives points 10, 11 and 12, with zeros for those not found.
        for (var at = from; at < to; at++) points.Add(found.GetValueOrDefault(at) ?? new ActivityPoint(at, 0, 0));
        return points;
    }

    /// <summary>
    /// Registrations and guest logins come from the server's tables, while Playing, Returned and
    /// Events come from the counted events, so a registered device that has sent no events is not
    /// in Playing.
    /// </summary>
    public sealed record DeviceCounts(long Registrations, long RegistrationsToday, long RegistrationsWeek, long GuestLogins,
        long Playing, long Returned, double? ReturnedShare, long Events);

    public async Task<DeviceCounts> DevicesAsync(string game, long nowMs, CancellationToken ct)
    {
        const long DayMs = 86_400_000;
        // Integer division drops the part of the day gone by, which leaves midnight UTC:
        // 200,000,000 becomes 2 days, or 172,800,000. The week below starts six days earlier, so
        // it covers seven calendar days including today.
        var today = nowMs / DayMs * DayMs;
        await using var c = await store.OpenForReadingAsync(ct);
        await using var cmd = Sql.Command(c, null, """
            SELECT (SELECT COUNT(*) FROM devices WHERE game_code = @g),
                   (SELECT COUNT(*) FROM devices WHERE game_code = @g AND created_ms >= @today),
                   (SELECT COUNT(*) FROM devices WHERE game_code = @g AND created_ms >= @week),
                   (SELECT COUNT(*) FROM accounts WHERE game_code = @g AND platform_type = 'guest'),
                   (SELECT SUM(devices) FROM dash_totals WHERE game_code = @g),
                   (SELECT SUM(returned) FROM dash_totals WHERE game_code = @g),
                   (SELECT SUM(events) FROM dash_totals WHERE game_code = @g)
            """, ("@g", game), ("@today", today), ("@week", today - 6 * DayMs));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // A SELECT of subqueries without a FROM returns exactly one row, so the result of the read
        // needs no check.
        await r.ReadAsync(ct);
        var playing = Sql.Long(r, 4);
        var returned = Sql.Long(r, 5);
        // The share is null while no device has played, which avoids dividing by zero; 25 returned
        // out of 100 give 0.25.
        return new DeviceCounts(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), playing, returned,
            playing > 0 ? (double)returned / playing : null, Sql.Long(r, 6));
    }

    /// <summary>
    /// The names are taken from the all-time table, so Today can be empty for a ranking without
    /// scores that day.
    /// </summary>
    public sealed record Board(string RankName, IReadOnlyList<RankEntry> Today, IReadOnlyList<RankEntry> Total);

    /// <summary>The top of every ranking of the game (at most <paramref name="maxBoards"/>), for the day and for all time.</summary>
    public async Task<IReadOnlyList<Board>> RankingsAsync(string game, long day, int top, int maxBoards, CancellationToken ct)
    {
        await using var c = await store.OpenForReadingAsync(ct);
        // The query below starts at the smallest name and keeps asking for the next larger one.
        // With rankings a and b it yields a, b and then null, which ends the recursion and is
        // filtered out. A game without rankings yields just the null, and so no boards.
        var names = new List<string>();
        // One index step per name, however many scores there are.
        await using (var cmd = Sql.Command(c, null, """
            WITH RECURSIVE names (n) AS (
              SELECT MIN(rank_name) FROM rank_total WHERE game_code = @g
              UNION ALL
              SELECT (SELECT MIN(rank_name) FROM rank_total WHERE game_code = @g AND rank_name > names.n) FROM names WHERE names.n IS NOT NULL)
            SELECT n FROM names WHERE n IS NOT NULL LIMIT @max
            """, ("@g", game), ("@max", maxBoards)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct)) names.Add(r.GetString(0));
        }
        async Task<List<RankEntry>> Top(string sql, string name)
        {
            // Hides the class's level list inside this function.
            var list = new List<RankEntry>();
            await using var cmd = Sql.Command(c, null, sql, ("@g", game), ("@r", name), ("@day", day), ("@top", top));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add(new RankEntry(list.Count + 1, r.GetString(0), Convert.ToInt32(r.GetValue(1)), r.GetDouble(2)));
            return list;
        }
        var boards = new List<Board>();
        // The queries run one after another because they share one connection, and each reader is
        // closed before the next query starts. That makes two queries per name, which maxBoards
        // keeps in bounds.
        foreach (var name in names)
        {
            var today = await Top("""
                SELECT user_name, user_head, score FROM rank_daily WHERE game_code = @g AND rank_name = @r AND day = @day
                ORDER BY score DESC, achieved_ms, account_id LIMIT @top
                """, name);
            var total = await Top("""
                SELECT user_name, user_head, score FROM rank_total WHERE game_code = @g AND rank_name = @r
                ORDER BY score DESC, achieved_ms, account_id LIMIT @top
                """, name);
            boards.Add(new Board(name, today, total));
        }
        return boards;
    }
}
