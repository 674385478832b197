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
                foreach (var sql in Schema.Steps[step]) await ExecAsync(c, tx, sql, ct);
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
            (string, object?)[] args =
            [
                ("@a", accountId), ("@r", rankName), ("@g", gameCode), ("@n", userName), ("@h", head), ("@s", score), ("@t", nowMs), ("@day", day),
            ];
            const string Keep = """
                DO UPDATE SET user_name = excluded.user_name, user_head = excluded.user_head,
                  achieved_ms = CASE WHEN excluded.score > {0}.score THEN excluded.achieved_ms ELSE {0}.achieved_ms END,
                  score = CASE WHEN excluded.score > {0}.score THEN excluded.score ELSE {0}.score END
                """;
            var total = await ExecAsync(c, tx, $"""
                INSERT INTO rank_total (account_id, rank_name, game_code, user_name, user_head, score, achieved_ms)
                SELECT @a, @r, @g, @n, @h, @s, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE account_id = @a AND game_code = @g)
                ON CONFLICT (account_id, rank_name) {string.Format(Keep, "rank_total")}
                """, ct, args);
            if (total == 0) return false;
            await ExecAsync(c, tx, $"""
                INSERT INTO rank_daily (day, account_id, rank_name, game_code, user_name, user_head, score, achieved_ms)
                VALUES (@day, @a, @r, @g, @n, @h, @s, @t)
                ON CONFLICT (day, account_id, rank_name) {string.Format(Keep, "rank_daily")}
                """, ct, args);
            return true;
        }, ct);

    /// <summary>The top of a ranking (of one day, or all-time when <paramref name="day"/> is null) and the caller's place; null when the account is unknown to this game.</summary>
    public virtual async Task<RankBoard?> ReadRankAsync(string gameCode, string accountId, string rankName, long? day, int top, CancellationToken ct)
    {
        var table = day is null ? "rank_total" : "rank_daily";
        var onDay = day is null ? "" : " AND day = @day";
        var onDayT = day is null ? "" : " AND t.day = @day";
        (string, object?)[] args = [("@a", accountId), ("@r", rankName), ("@g", gameCode), ("@day", day ?? 0L), ("@top", top)];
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
            var better = Convert.ToInt64(await ScalarAsync(c, null, $"""
                SELECT COUNT(*) FROM {table}
                WHERE game_code = @g AND rank_name = @r{onDay}
                  AND (score > @s OR (score = @s AND (achieved_ms < @ms OR (achieved_ms = @ms AND account_id < @a))))
                """, ct, [.. args, ("@s", mine.Score), ("@ms", mineMs)]));
            mine = mine with { Rank = better + 1 };
        }
        return new RankBoard(list, mine);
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
