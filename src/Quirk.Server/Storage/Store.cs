using System.Data.Common;

namespace Quirk.Server.Storage;

/// <summary>
/// Devices, accounts, rankings and parameters in a SQL database. Every value reaches the database
/// as a parameter; what the process keeps (the rankings it reads) is a cache that asks the database
/// for every change before it answers, so several servers over one database agree.
/// </summary>
public abstract class Store : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    public abstract string Kind { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A connection with a transaction that will write; the store may wait here for other writers. On failure nothing is left held.</summary>
    protected abstract Task<(DbConnection Connection, DbTransaction Transaction)> BeginWriteAsync(CancellationToken ct);

    /// <summary>Called once the write transaction has ended (committed or not).</summary>
    protected abstract ValueTask EndWriteAsync(DbConnection connection);

    /// <summary>Keeps other servers from changing the schema at the same time (inside the migration's transaction).</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>The column type of a key the database numbers, rising, never reused.</summary>
    protected abstract string SerialKeyType { get; }

    /// <summary>Whether the failure is the database being gone, full or refusing connections (worth a retry later) rather than a fault of the request or of the server.</summary>
    public abstract bool IsUnavailable(Exception e);

    public abstract ValueTask DisposeAsync();

    /// <summary>Runs inside the transaction that keeps a batch of a device's events, with the events that were new (the dashboard counts them).</summary>
    internal Func<DbConnection, DbTransaction, string, string, IReadOnlyList<AnalyticsEventRow>, CancellationToken, Task>? EventsKept { get; set; }

    /// <summary>A connection for the dashboard's reads.</summary>
    internal ValueTask<DbConnection> OpenForReadingAsync(CancellationToken ct) => OpenAsync(ct);

    /// <summary>A write transaction for the dashboard's own tables.</summary>
    internal Task<T> WriteWithAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) => WriteAsync(work, ct);

    /// <summary>Creates or updates the tables, then adds the seed's games that are not there yet, with their parameters.</summary>
    public async Task MigrateAsync(SeedFile seed, long nowMs, CancellationToken ct = default)
    {
        await WriteAsync(async (c, tx) =>
        {
            await LockSchemaAsync(c, tx, ct);
            await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
            var current = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0);
            for (var step = current; step < Schema.Steps.Length; step++)
            {
                foreach (var sql in Schema.Steps[step]) await ExecAsync(c, tx, sql.Replace("{serial}", SerialKeyType, StringComparison.Ordinal), ct);
                await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", step + 1));
            }
            foreach (var game in seed.Games)
            {
                var added = await ExecAsync(c, tx,
                    "INSERT INTO games (game_code, param_key, name) VALUES (@g, @k, @n) ON CONFLICT DO NOTHING", ct,
                    ("@g", game.GameCode), ("@k", game.ParamKey), ("@n", game.Name ?? ""));
                if (added == 0) continue;
                var position = 0;
                foreach (var p in game.Params ?? [])
                {
                    await ExecAsync(c, tx,
                        "INSERT INTO params (game_code, position, name, value, remark) VALUES (@g, @i, @n, @v, @r)", ct,
                        ("@g", game.GameCode), ("@i", position++), ("@n", p.Name), ("@v", p.Value ?? ""), ("@r", p.Remark ?? ""));
                }
            }
            return 0;
        }, ct);
    }

    /// <summary>
    /// Opens a connection and runs a trivial query; a database error means unhealthy, while
    /// cancellation goes on to the caller.
    /// </summary>
    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            return Convert.ToInt32(await ScalarAsync(c, null, "SELECT 1", ct)) == 1;
        }
        catch (DbException)
        {
            return false;
        }
    }

    public async Task<bool> GameExistsAsync(string gameCode, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync(c, null, "SELECT 1 FROM games WHERE game_code = @g", ct, ("@g", gameCode)) is not null;
    }

    /// <summary>A new device id, or null when the game is unknown.</summary>
    public Task<string?> RegisterDeviceAsync(string gameCode, long nowMs, CancellationToken ct)
        => WriteAsync<string?>(async (c, tx) =>
        {
            var id = Ids.NewId();
            // The check and the insert are one statement: an unknown game selects no row, so the
            // count is 0 and no id is given out.
            var added = await ExecAsync(c, tx,
                "INSERT INTO devices (device_id, game_code, created_ms) SELECT @d, @g, @t WHERE EXISTS (SELECT 1 FROM games WHERE game_code = @g)", ct,
                ("@d", id), ("@g", gameCode), ("@t", nowMs));
            return added == 1 ? id : null;
        }, ct);

    /// <summary>
    /// Counts a registration from the client address (a fingerprint of it) in the window of time that
    /// starts at <paramref name="windowMs"/>; false when the address has already had
    /// <paramref name="limit"/> in that window. Counts of earlier windows are dropped.
    /// </summary>
    public Task<bool> TakeRegistrationAsync(string addressKey, long windowMs, int limit, CancellationToken ct)
        => WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "DELETE FROM registrations WHERE window_ms < @w", ct, ("@w", windowMs));
            var n = Convert.ToInt64(await ScalarAsync(c, tx, """
                INSERT INTO registrations (address_key, window_ms, n) VALUES (@k, @w, 1)
                ON CONFLICT (address_key, window_ms) DO UPDATE SET n = registrations.n + 1
                RETURNING n
                """, ct, ("@k", addressKey), ("@w", windowMs)));
            return n <= limit;
        }, ct);

    /// <summary>Finds or makes the device's account for this platform account ("" for a guest); null when the device is unknown to this game.</summary>
    public Task<LoginResult?> LoginAsync(string gameCode, string deviceId, string platformType, string platformAccount,
        string nickname, string head, long nowMs, CancellationToken ct)
        => WriteAsync<LoginResult?>(async (c, tx) =>
        {
            // The id alone is not enough: a device registered for another game counts as unknown
            // here.
            var known = await ScalarAsync(c, tx, "SELECT 1 FROM devices WHERE device_id = @d AND game_code = @g", ct, ("@d", deviceId), ("@g", gameCode));
            if (known is null) return null;
            // On a repeated login the new id is dropped and RETURNING gives the stored account_id.
            // Only nickname and head take the new values; account_id and created_ms stay as first
            // written.
            await using var cmd = Command(c, tx, """
                INSERT INTO accounts (account_id, device_id, game_code, platform_type, platform_account, nickname, head, created_ms)
                VALUES (@a, @d, @g, @pt, @pa, @n, @h, @t)
                ON CONFLICT (device_id, platform_type, platform_account) DO UPDATE SET nickname = excluded.nickname, head = excluded.head
                RETURNING account_id, nickname, head
                """,
                ("@a", Ids.NewId()), ("@d", deviceId), ("@g", gameCode), ("@pt", platformType), ("@pa", platformAccount),
                ("@n", nickname), ("@h", head), ("@t", nowMs));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            return new LoginResult(r.GetString(0), r.GetString(1), r.GetString(2));
        }, ct);

    /// <summary>The rankings this process holds in memory (a cache of the database).</summary>
    private RankCache? ranks;

    private RankCache Ranks => ranks ??= new RankCache(this);

    /// <summary>Changes kept at least (older ones are pruned), and uploads between two prunings of a process.</summary>
    internal const int KeptChanges = 50_000, PruneEvery = 2_000;

    private int uploadsSincePrune, pruning;
    private (long Seq, long NextToStart)? pruneMark;

    /// <summary>Keeps the account's best score of the ranking, all-time and for the day; false when the account is unknown to this game.</summary>
    public async Task<bool> UploadRankAsync(string gameCode, string accountId, string rankName, string userName, int head,
        double score, long nowMs, long day, CancellationToken ct)
    {
        var known = await StoreRankAsync(gameCode, accountId, rankName, userName, head, score, nowMs, day, ct);
        if (known && Interlocked.Increment(ref uploadsSincePrune) >= PruneEvery && Interlocked.Exchange(ref pruning, 1) == 0)
        {
            try
            {
                uploadsSincePrune = 0;
                await PruneRankChangesAsync(CancellationToken.None);
            }
            finally
            {
                pruning = 0;
            }
        }
        return known;
    }

    /// <summary>
    /// In one transaction: the entry of the all-time ranking and of the day's keep the better score
    /// (and take the name and head), and each entry that changed gets a line of <c>rank_changes</c>
    /// with its new state. Lines of one entry must be numbered in the order they commit: the number
    /// is drawn after the entry's row is written (and locked). False when the account is unknown.
    /// </summary>
    protected abstract Task<bool> StoreRankAsync(string gameCode, string accountId, string rankName, string userName, int head,
        double score, long nowMs, long day, CancellationToken ct);

    /// <summary>
    /// The ranking changes numbered above <paramref name="after"/> (at most <paramref name="limit"/>)
    /// and those of <paramref name="gaps"/>, with the snapshot's transaction bounds, read in one snapshot.
    /// </summary>
    public abstract Task<RankChangeBatch> ReadRankChangesAsync(long after, long[] gaps, int limit, CancellationToken ct);

    public async Task<bool> AccountExistsAsync(string gameCode, string accountId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync(c, null, "SELECT 1 FROM accounts WHERE account_id = @a AND game_code = @g", ct, ("@a", accountId), ("@g", gameCode)) is not null;
    }

    /// <summary>The lowest change number still kept (those below were pruned).</summary>
    public async Task<long> ReadRankFloorAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT floor FROM rank_feed WHERE id = 1", ct));
    }

    /// <summary>The highest change number and the snapshot's transaction bounds, read together.</summary>
    protected abstract Task<(long MaxSeq, long OldestRunning, long NextToStart)> ReadChangeMarkAsync(CancellationToken ct);

    /// <summary>
    /// Drops the changes no cache can still need: all but the last <see cref="KeptChanges"/>, and
    /// only below a number seen at the previous pruning whose transactions have all ended since.
    /// True when no more than those are left.
    /// </summary>
    internal async Task<bool> PruneRankChangesAsync(CancellationToken ct)
    {
        var (max, oldest, next) = await ReadChangeMarkAsync(ct);
        var pruned = max <= KeptChanges;
        if (!pruned && pruneMark is { } mark && oldest >= mark.NextToStart)
        {
            var below = Math.Min(mark.Seq, max - KeptChanges) + 1;
            if (below > 1)
            {
                await WriteAsync(async (c, tx) =>
                {
                    await ExecAsync(c, tx, "UPDATE rank_feed SET floor = @b WHERE id = 1 AND floor < @b", ct, ("@b", below));
                    return await ExecAsync(c, tx, "DELETE FROM rank_changes WHERE seq < @b", ct, ("@b", below));
                }, ct);
                pruned = true;
            }
        }
        pruneMark = (max, next);
        return pruned;
    }

    /// <summary>Every entry of one ranking, for a cache that loads it.</summary>
    public async Task<List<RankStanding>> LoadRankBoardAsync(RankBoardKey key, CancellationToken ct)
    {
        var (table, onDay) = key.Day == RankBoardKey.AllTime ? ("rank_total", "") : ("rank_daily", " AND day = @day");
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, $"""
            SELECT account_id, user_name, user_head, score, achieved_ms FROM {table}
            WHERE game_code = @g AND rank_name = @r{onDay}
            ORDER BY score DESC, achieved_ms, account_id
            """, ("@g", key.GameCode), ("@r", key.RankName), ("@day", key.Day));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<RankStanding>();
        while (await r.ReadAsync(ct)) list.Add(new RankStanding(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetDouble(3), r.GetInt64(4)));
        return list;
    }

    /// <summary>Reads a batch of <see cref="ReadRankChangesAsync"/>: oldest running, next to start, then one change a row (null when none).</summary>
    protected static async Task<RankChangeBatch> ReadBatchAsync(DbDataReader r, long after, int limit, CancellationToken ct)
    {
        var changes = new List<RankChange>();
        long oldest = 0, next = 0;
        var above = 0;
        while (await r.ReadAsync(ct))
        {
            (oldest, next) = (r.GetInt64(0), r.GetInt64(1));
            if (r.IsDBNull(2)) continue;
            var c = new RankChange(r.GetInt64(2), new RankBoardKey(r.GetString(3), r.GetString(4), r.GetInt64(5)),
                r.GetString(6), r.GetString(7), r.GetInt32(8), r.GetDouble(9), r.GetInt64(10));
            if (c.Seq > after) above++;
            changes.Add(c);
        }
        changes.Sort((a, b) => a.Seq.CompareTo(b.Seq));
        return new RankChangeBatch(changes, oldest, next, above >= limit);
    }

    /// <summary>The columns of a change, in the order <see cref="ReadBatchAsync"/> reads them.</summary>
    protected const string ChangeColumns = "seq, game_code, rank_name, day, account_id, user_name, user_head, score, achieved_ms";

    /// <summary>The top of a ranking (of one day, or all-time when <paramref name="day"/> is null) and the caller's place; null when the account is unknown to this game.</summary>
    public Task<RankBoard?> ReadRankAsync(string gameCode, string accountId, string rankName, long? day, int top, CancellationToken ct)
        => Ranks.ReadAsync(new RankBoardKey(gameCode, rankName, day ?? RankBoardKey.AllTime), accountId, top, ct);

    /// <summary>One player made in bulk: a device, its guest account and its entry.</summary>
    public sealed record BulkPlayer(string DeviceId, string AccountId, string Name, double Score);

    /// <summary>
    /// Makes many players at once (a device, a guest account, an entry in the all-time ranking and in
    /// the day's, with their change lines), in one transaction, for loading a large ranking quickly.
    /// </summary>
    public async Task AddPlayersInBulkAsync(string gameCode, string rankName, long day, long nowMs, IReadOnlyList<BulkPlayer> players, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await AddPlayersInBulkAsync(c, tx, gameCode, rankName, day, nowMs, players, ct);
            return 0;
        }, ct);
        // Cut the change lines back to what is kept, so that a server need not read them all.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        await PruneRankChangesAsync(ct);
        while (!await PruneRankChangesAsync(ct) && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(200, ct);
    }

    /// <summary>The statements of <see cref="AddPlayersInBulkAsync(string, string, long, long, IReadOnlyList{BulkPlayer}, CancellationToken)"/>, one player at a time, each prepared once.</summary>
    protected virtual async Task AddPlayersInBulkAsync(DbConnection c, DbTransaction tx, string gameCode, string rankName, long day, long nowMs,
        IReadOnlyList<BulkPlayer> players, CancellationToken ct)
    {
        var names = new[] { "@d", "@a", "@n", "@s", "@g", "@r", "@day", "@t" };
        var statements = new[]
        {
            "INSERT INTO devices (device_id, game_code, created_ms) VALUES (@d, @g, @t)",
            "INSERT INTO accounts (account_id, device_id, game_code, platform_type, platform_account, nickname, head, created_ms) VALUES (@a, @d, @g, 'guest', '', @n, '', @t)",
            "INSERT INTO rank_total (account_id, rank_name, game_code, user_name, user_head, score, achieved_ms) VALUES (@a, @r, @g, @n, 1, @s, @t)",
            "INSERT INTO rank_daily (day, account_id, rank_name, game_code, user_name, user_head, score, achieved_ms) VALUES (@day, @a, @r, @g, @n, 1, @s, @t)",
            "INSERT INTO rank_changes (game_code, rank_name, day, account_id, user_name, user_head, score, achieved_ms) VALUES (@g, @r, -1, @a, @n, 1, @s, @t)",
            "INSERT INTO rank_changes (game_code, rank_name, day, account_id, user_name, user_head, score, achieved_ms) VALUES (@g, @r, @day, @a, @n, 1, @s, @t)",
        };
        var commands = statements.Select(sql => Command(c, tx, sql, [.. names.Select(n => (n, (object?)null))])).ToList();
        try
        {
            foreach (var p in players)
            {
                object[] values = [p.DeviceId, p.AccountId, p.Name, p.Score, gameCode, rankName, day, nowMs];
                foreach (var cmd in commands)
                {
                    for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
                    await cmd.ExecuteNonQueryAsync(ct);
                }
            }
        }
        finally
        {
            foreach (var cmd in commands) await cmd.DisposeAsync();
        }
    }

    /// <summary>The parameters of the game with this key, in their order; null when no game has the key.</summary>
    public async Task<IReadOnlyList<ParamRow>?> GetParamsAsync(string paramKey, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // A game without parameters still gives one row, with a null name, so it ends as an empty
        // list; an unknown key gives no row and the list stays null.
        await using var cmd = Command(c, null, """
            SELECT p.name, p.value, p.remark FROM games g LEFT JOIN params p ON p.game_code = g.game_code
            WHERE g.param_key = @k ORDER BY p.position
            """, ("@k", paramKey));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        List<ParamRow>? list = null;
        while (await r.ReadAsync(ct))
        {
            list ??= new List<ParamRow>();
            if (!r.IsDBNull(0)) list.Add(new ParamRow(r.GetString(0), r.GetString(1), r.GetString(2)));
        }
        return list;
    }

    /// <summary>Whether the account is one of this device's.</summary>
    public async Task<bool> IsAccountOfDeviceAsync(string deviceId, string accountId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync(c, null, "SELECT 1 FROM accounts WHERE account_id = @a AND device_id = @d", ct, ("@a", accountId), ("@d", deviceId)) is not null;
    }

    /// <summary>
    /// Records a picture of the account, then gives up the oldest pictures of the account beyond
    /// <paramref name="perAccount"/> bytes and the oldest of all beyond <paramref name="total"/>;
    /// the names given up (their files are the caller's to delete), or null when the account is gone.
    /// </summary>
    public Task<IReadOnlyList<string>?> AddUploadAsync(string accountId, string name, long size, long nowUs, long perAccount, long total, CancellationToken ct)
        => WriteAsync<IReadOnlyList<string>?>(async (c, tx) =>
        {
            var added = await ExecAsync(c, tx, """
                INSERT INTO uploads (name, account_id, size, created_us) SELECT @n, @a, @s, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE account_id = @a)
                """, ct, ("@n", name), ("@a", accountId), ("@s", size), ("@t", nowUs));
            if (added == 0) return null;
            var gone = new List<string>();
            async Task Drop(string sql, params (string, object?)[] args)
            {
                var names = new List<string>();
                await using (var cmd = Command(c, tx, sql, args))
                await using (var r = await cmd.ExecuteReaderAsync(ct))
                {
                    while (await r.ReadAsync(ct)) names.Add(r.GetString(0));
                }
                foreach (var n in names) await ExecAsync(c, tx, "DELETE FROM uploads WHERE name = @n", ct, ("@n", n));
                gone.AddRange(names);
            }
            // Newest first: every picture after the running total passes the quota goes.
            await Drop("""
                SELECT name FROM (SELECT name, SUM(size) OVER (ORDER BY created_us DESC, name DESC) AS kept FROM uploads WHERE account_id = @a) x
                WHERE kept > @q
                """, ("@a", accountId), ("@q", perAccount));
            await Drop("""
                SELECT name FROM (SELECT name, SUM(size) OVER (ORDER BY created_us DESC, name DESC) AS kept FROM uploads) x
                WHERE kept > @q
                """, ("@q", total));
            return gone;
        }, ct);

    /// <summary>Keeps the device's events, each id once; (added, already there), or null when the device is unknown to this game.</summary>
    public Task<(int Added, int Duplicates)?> AddAnalyticsAsync(string gameCode, string deviceId, IReadOnlyList<AnalyticsEventRow> events, long nowMs, CancellationToken ct)
        => WriteAsync<(int, int)?>(async (c, tx) =>
        {
            var known = await ScalarAsync(c, tx, "SELECT 1 FROM devices WHERE device_id = @d AND game_code = @g", ct, ("@d", deviceId), ("@g", gameCode));
            if (known is null) return null;
            var added = new List<AnalyticsEventRow>(events.Count);
            foreach (var e in events)
            {
                if (await ExecAsync(c, tx, """
                    INSERT INTO analytics_events (event_id, device_id, game_code, kind, name, label, event_values, page, page_seconds, event_ms, level, step, received_ms)
                    VALUES (@id, @d, @g, @k, @n, @l, @v, @p, @ps, @t, @lv, @st, @r)
                    ON CONFLICT (event_id) DO NOTHING
                    """, ct,
                    ("@id", e.EventId), ("@d", deviceId), ("@g", gameCode), ("@k", e.Kind), ("@n", e.Name), ("@l", e.Label), ("@v", e.Values),
                    ("@p", e.Page), ("@ps", e.PageSeconds), ("@t", e.EventMs), ("@lv", e.Level), ("@st", e.Step), ("@r", nowMs)) == 1) added.Add(e);
            }
            if (EventsKept is { } kept) await kept(c, tx, gameCode, deviceId, added, ct);
            return (added.Count, events.Count - added.Count);
        }, ct);

    /// <summary>The counts of the game's events, or of one device's when <paramref name="deviceId"/> is given.</summary>
    public async Task<AnalyticsSummary> ReadAnalyticsSummaryAsync(string gameCode, string? deviceId, CancellationToken ct)
    {
        var where = deviceId is null ? "game_code = @g" : "game_code = @g AND device_id = @d";
        (string, object?)[] args = deviceId is null ? [("@g", gameCode)] : [("@g", gameCode), ("@d", deviceId)];
        await using var c = await OpenAsync(ct);
        var total = Convert.ToInt64(await ScalarAsync(c, null, $"SELECT COUNT(*) FROM analytics_events WHERE {where}", ct, args) ?? 0L);

        async Task<Dictionary<string, long>> CountBy(string column, string filter)
        {
            var map = new Dictionary<string, long>(StringComparer.Ordinal);
            await using var cmd = Command(c, null, $"SELECT {column}, COUNT(*) FROM analytics_events WHERE {where}{filter} GROUP BY {column} ORDER BY {column}", args);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) map[r.GetString(0)] = r.GetInt64(1);
            return map;
        }
        var kinds = await CountBy("kind", "");
        var names = await CountBy("name", " AND kind = 'event'");

        var levels = new List<AnalyticsLevelCounts>();
        await using (var cmd = Command(c, null, $"""
            SELECT level,
              SUM(CASE WHEN step = 'start' THEN 1 ELSE 0 END),
              SUM(CASE WHEN step = 'complete' THEN 1 ELSE 0 END),
              SUM(CASE WHEN step = 'fail' THEN 1 ELSE 0 END)
            FROM analytics_events WHERE {where} AND level IS NOT NULL AND step IS NOT NULL
            GROUP BY level ORDER BY level
            """, args))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
                levels.Add(new AnalyticsLevelCounts(r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        }
        return new AnalyticsSummary(total, kinds, names, levels);
    }

    protected async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var (c, tx) = await BeginWriteAsync(ct);
        try
        {
            // The transaction is disposed of before EndWriteAsync runs, which rolls it back if the
            // work threw. The order matters for SQLite, where the next writer begins on the same
            // connection as soon as its turn comes.
            await using (tx)
            {
                var result = await work(c, tx);
                // A null or false result is committed as well; to undo its changes, the work has
                // to throw.
                await tx.CommitAsync(ct);
                return result;
            }
        }
        finally
        {
            await EndWriteAsync(c);
        }
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        Sql.Command(c, tx, sql, args);

    protected static Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args) =>
        Sql.ExecAsync(c, tx, sql, ct, args);

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        // No row and an SQL NULL both come back as null, so a caller cannot tell them apart.
        return v is DBNull ? null : v;
    }
}
