using System.Data.Common;

namespace Quirk.Server.Storage;

/// <summary>
/// Devices, accounts, rankings and parameters in a SQL database. Every value reaches the database
/// as a parameter; nothing is kept in the process, so several servers over one database agree.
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

    /// <summary>The column type of byte strings.</summary>
    protected abstract string BytesType { get; }

    /// <summary>What a SELECT ends with to lock the rows it reads until the transaction ends ("" where a writer holds the whole database).</summary>
    protected virtual string ForUpdate => "";

    /// <summary>Whether the failure is the database being gone, full or refusing connections (worth a retry later) rather than a fault of the request or of the server.</summary>
    public abstract bool IsUnavailable(Exception e);

    public abstract ValueTask DisposeAsync();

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
                foreach (var sql in Schema.Steps[step]) await ExecAsync(c, tx, sql.Replace("{bytes}", BytesType, StringComparison.Ordinal), ct);
                if (step == Schema.RankCountsStep) await RebuildRankCountsAsync(c, tx, ct);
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
            var known = await ScalarAsync(c, tx, "SELECT 1 FROM devices WHERE device_id = @d AND game_code = @g", ct, ("@d", deviceId), ("@g", gameCode));
            if (known is null) return null;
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

    /// <summary>Keeps the account's best score of the ranking, all-time and for the day; false when the account is unknown to this game.</summary>
    public Task<bool> UploadRankAsync(string gameCode, string accountId, string rankName, string userName, int head,
        double score, long nowMs, long day, CancellationToken ct)
        => WriteAsync(async (c, tx) =>
        {
            var entry = new RankUpload(gameCode, accountId, rankName, userName, head, score, nowMs);
            var total = await KeepBestAsync(c, tx, entry, TotalBoard, ct);
            if (total is null) return false;
            var daily = await KeepBestAsync(c, tx, entry, day, ct);
            // Last, just before the commit: the counts near the root are shared by every upload, so
            // their rows are held for as short a time as can be.
            if (total.Count > 0) await MoveRankCountsAsync(c, tx, gameCode, rankName, TotalBoard, total, ct);
            if (daily is { Count: > 0 }) await MoveRankCountsAsync(c, tx, gameCode, rankName, day, daily, ct);
            return true;
        }, ct);

    /// <summary>The day number under which the all-time ranking keeps its counts.</summary>
    protected const long TotalBoard = -1;

    private sealed record RankUpload(string GameCode, string AccountId, string RankName, string UserName, int Head, double Score, long NowMs);

    private static (string Table, string OnDay) Board(long day) => day == TotalBoard ? ("rank_total", "") : ("rank_daily", " AND day = @day");

    /// <summary>Keeps the entry's best score in one ranking (all-time, or one day's); the changes its place makes to the counts, or null when the account is unknown to the game.</summary>
    private async Task<List<(short Depth, byte[] Node, long Delta)>?> KeepBestAsync(DbConnection c, DbTransaction tx, RankUpload e, long day, CancellationToken ct)
    {
        var (table, onDay) = Board(day);
        (string, object?)[] args =
        [
            ("@a", e.AccountId), ("@r", e.RankName), ("@g", e.GameCode), ("@n", e.UserName), ("@h", e.Head), ("@s", e.Score), ("@t", e.NowMs), ("@day", day),
        ];
        var (dayColumn, dayValue, dayKey) = day == TotalBoard ? ("", "", "") : ("day, ", "@day, ", "day, ");
        var added = await ScalarAsync(c, tx, $"""
            INSERT INTO {table} ({dayColumn}account_id, rank_name, game_code, user_name, user_head, score, achieved_ms)
            SELECT {dayValue}@a, @r, @g, @n, @h, @s, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE account_id = @a AND game_code = @g)
            ON CONFLICT ({dayKey}account_id, rank_name) DO NOTHING
            RETURNING 1
            """, ct, args);
        if (added is not null) return RankKey.Moves(null, RankKey.Of(e.Score, e.NowMs));

        double oldScore;
        long oldMs;
        await using (var cmd = Command(c, tx, $"""
            SELECT score, achieved_ms FROM {table}
            WHERE account_id = @a AND rank_name = @r AND game_code = @g{onDay}{ForUpdate}
            """, args))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            (oldScore, oldMs) = (r.GetDouble(0), r.GetInt64(1));
        }
        var better = e.Score > oldScore;
        await ExecAsync(c, tx, $"""
            UPDATE {table} SET user_name = @n, user_head = @h{(better ? ", score = @s, achieved_ms = @t" : "")}
            WHERE account_id = @a AND rank_name = @r{onDay}
            """, ct, args);
        return better ? RankKey.Moves(RankKey.Of(oldScore, oldMs), RankKey.Of(e.Score, e.NowMs)) : [];
    }

    /// <summary>Adds the changes to the counts of one ranking, in the order given.</summary>
    protected virtual async Task MoveRankCountsAsync(DbConnection c, DbTransaction tx, string gameCode, string rankName, long day,
        IReadOnlyList<(short Depth, byte[] Node, long Delta)> moves, CancellationToken ct)
    {
        if (moves.Count == 0) return;
        await using var cmd = Command(c, tx, """
            INSERT INTO rank_counts (game_code, rank_name, day, depth, node, n) VALUES (@g, @r, @day, @d, @node, @n)
            ON CONFLICT (game_code, rank_name, day, depth, node) DO UPDATE SET n = rank_counts.n + excluded.n
            """, ("@g", gameCode), ("@r", rankName), ("@day", day), ("@d", (short)0), ("@node", Array.Empty<byte>()), ("@n", 0L));
        foreach (var (depth, node, delta) in moves)
        {
            cmd.Parameters["@d"].Value = depth;
            cmd.Parameters["@node"].Value = node;
            cmd.Parameters["@n"].Value = delta;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>Counts every ranking's entries anew (when the counts are added to a database that has rankings).</summary>
    private async Task RebuildRankCountsAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        var boards = new Dictionary<(string Game, string Rank, long Day), Dictionary<(short, string), (byte[] Node, long N)>>();
        await using (var cmd = Command(c, tx, """
            SELECT game_code, rank_name, -1, score, achieved_ms FROM rank_total
            UNION ALL SELECT game_code, rank_name, day, score, achieved_ms FROM rank_daily
            """))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                var board = (r.GetString(0), r.GetString(1), r.GetInt64(2));
                if (!boards.TryGetValue(board, out var nodes)) boards[board] = nodes = new();
                foreach (var (depth, node, _) in RankKey.Moves(null, RankKey.Of(r.GetDouble(3), r.GetInt64(4))))
                {
                    var key = (depth, Convert.ToHexString(node));
                    nodes[key] = (node, nodes.TryGetValue(key, out var had) ? had.N + 1 : 1);
                }
            }
        }
        foreach (var ((game, rank, day), nodes) in boards)
        {
            var moves = nodes.Select(kv => (kv.Key.Item1, kv.Value.Node, kv.Value.N)).ToList();
            moves.Sort((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : a.Node.AsSpan().SequenceCompareTo(b.Node));
            await MoveRankCountsAsync(c, tx, game, rank, day, moves, ct);
        }
    }

    /// <summary>The top of a ranking (of one day, or all-time when <paramref name="day"/> is null) and the caller's place; null when the account is unknown to this game.</summary>
    public async Task<RankBoard?> ReadRankAsync(string gameCode, string accountId, string rankName, long? day, int top, CancellationToken ct)
    {
        var board = day ?? TotalBoard;
        var (table, onDay) = Board(board);
        var onDayT = day is null ? "" : " AND t.day = @day";
        (string, object?)[] args = [("@a", accountId), ("@r", rankName), ("@g", gameCode), ("@day", board), ("@top", top)];
        await using var c = await OpenAsync(ct);

        bool known;
        RankEntry? mine = null;
        long mineMs = 0;
        await using (var cmd = Command(c, null, $"""
            SELECT t.user_name, t.user_head, t.score, t.achieved_ms FROM accounts a
            LEFT JOIN {table} t ON t.account_id = a.account_id AND t.rank_name = @r{onDayT}
            WHERE a.account_id = @a AND a.game_code = @g
            """, args))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            known = await r.ReadAsync(ct);
            if (known && !r.IsDBNull(0))
            {
                mine = new RankEntry(0, r.GetString(0), r.GetInt32(1), r.GetDouble(2));
                mineMs = r.GetInt64(3);
            }
        }
        if (!known) return null;

        var list = new List<RankEntry>();
        await using (var cmd = Command(c, null, $"""
            SELECT user_name, user_head, score FROM {table}
            WHERE game_code = @g AND rank_name = @r{onDay}
            ORDER BY score DESC, achieved_ms, account_id LIMIT @top
            """, args))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct)) list.Add(new RankEntry(list.Count + 1, r.GetString(0), r.GetInt32(1), r.GetDouble(2)));
        }

        if (mine is not null)
        {
            await using var cmd = PlaceCommand(c, gameCode, rankName, board, accountId, mine.Score, mineMs);
            mine = mine with { Rank = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) + 1 };
        }
        return new RankBoard(list, mine);
    }

    /// <summary>
    /// The number of entries ahead of (score, time, account) in one ranking: the counted nodes that
    /// sort before its key, level by level, and the entries with the very same key and a smaller
    /// account id.
    /// </summary>
    internal DbCommand PlaceCommand(DbConnection c, string gameCode, string rankName, long day, string accountId, double score, long achievedMs)
    {
        var (table, onDay) = Board(day);
        var key = RankKey.Of(score, achievedMs);
        var args = new List<(string, object?)> { ("@g", gameCode), ("@r", rankName), ("@day", day), ("@a", accountId), ("@s", score), ("@ms", achievedMs) };
        var sql = new System.Text.StringBuilder("SELECT ");
        for (var d = 1; d <= RankKey.Length; d++)
        {
            // One short range of one index a level: the siblings of the key's node there that sort before it.
            args.AddRange([($"@lo{d}", key.Node(d - 1)), ($"@hi{d}", key.Node(d))]);
            sql.Append($"(SELECT COALESCE(SUM(n), 0) FROM rank_counts WHERE game_code = @g AND rank_name = @r AND day = @day AND depth = {d} AND node > @lo{d} AND node < @hi{d})\n + ");
        }
        sql.Append($"(SELECT COUNT(*) FROM {table} WHERE game_code = @g AND rank_name = @r{onDay} AND score = @s AND achieved_ms = @ms AND account_id < @a)");
        return Command(c, null, sql.ToString(), [.. args]);
    }

    /// <summary>The parameters of the game with this key, in their order; null when no game has the key.</summary>
    public async Task<IReadOnlyList<ParamRow>?> GetParamsAsync(string paramKey, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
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
            var added = 0;
            foreach (var e in events)
            {
                added += await ExecAsync(c, tx, """
                    INSERT INTO analytics_events (event_id, device_id, game_code, kind, name, label, event_values, page, page_seconds, event_ms, level, step, received_ms)
                    VALUES (@id, @d, @g, @k, @n, @l, @v, @p, @ps, @t, @lv, @st, @r)
                    ON CONFLICT (event_id) DO NOTHING
                    """, ct,
                    ("@id", e.EventId), ("@d", deviceId), ("@g", gameCode), ("@k", e.Kind), ("@n", e.Name), ("@l", e.Label), ("@v", e.Values),
                    ("@p", e.Page), ("@ps", e.PageSeconds), ("@t", e.EventMs), ("@lv", e.Level), ("@st", e.Step), ("@r", nowMs));
            }
            return (added, events.Count - added);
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
            await using (tx)
            {
                var result = await work(c, tx);
                await tx.CommitAsync(ct);
                return result;
            }
        }
        finally
        {
            await EndWriteAsync(c);
        }
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }
}
