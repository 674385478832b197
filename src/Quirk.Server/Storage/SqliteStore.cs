using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Quirk.Server.Storage;

/// <summary>A SQLite file in write-ahead-log mode. Writers of this process take turns on one connection; other processes wait on the file's lock.</summary>
public sealed class SqliteStore : Store
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writer = new(1, 1);

    // Writers take turns on one connection, kept open, with its statements prepared once.
    private SqliteConnection? writerConnection;
    private readonly Dictionary<string, SqliteCommand> writerCommands = [];

    // The reads of the ranking changes, each prepared on a connection of its own, taken by one reader at a time.
    private readonly ConcurrentBag<SqliteCommand> changeReaders = [];

    static SqliteStore()
    {
        // SQLite counts every allocation under one lock of the whole library by default, which
        // readers on many threads then wait for. Set before the library's first use.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteStore(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var wal = c.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL";
        wal.ExecuteNonQuery();
    }

    public string Path { get; }

    public override string Kind => "sqlite";

    protected override string SerialKeyType => "INTEGER PRIMARY KEY AUTOINCREMENT";

    /// <inheritdoc />
    /// <remarks>The file locked by another process for too long, not to be opened, full, or failing to read or write.</remarks>
    public override bool IsUnavailable(Exception e)
        => e is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 } || e.InnerException is { } inner && IsUnavailable(inner);

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    protected override async Task<(DbConnection, DbTransaction)> BeginWriteAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try
        {
            if (writerConnection is null)
            {
                var c = await OpenAsync(ct);
                await using var pragma = c.CreateCommand();
                // A commit reaches the log at once and the disk at the next checkpoint; a writer of
                // another process is waited for.
                pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000";
                await pragma.ExecuteNonQueryAsync(ct);
                writerConnection = (SqliteConnection)c;
            }
            // BEGIN IMMEDIATE: the write lock is taken now, so the transaction never has to give up halfway.
            return (writerConnection, writerConnection.BeginTransaction(deferred: false));
        }
        catch
        {
            writer.Release();
            throw;
        }
    }

    protected override ValueTask EndWriteAsync(DbConnection connection)
    {
        writer.Release();
        return ValueTask.CompletedTask;
    }

    /// <summary>A statement of the writer's connection, prepared the first time and kept.</summary>
    private SqliteCommand Writer(DbTransaction tx, string sql, params string[] names)
    {
        if (!writerCommands.TryGetValue(sql, out var cmd))
        {
            cmd = writerConnection!.CreateCommand();
            cmd.CommandText = sql;
            foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
            // Prepared once: the statement is kept with the command.
            cmd.Prepare();
            writerCommands[sql] = cmd;
        }
        cmd.Transaction = (SqliteTransaction)tx;
        return cmd;
    }

    private static string Upsert(string table, string key, string dayColumn, string dayValue) => $"""
        INSERT INTO {table} ({dayColumn}account_id, rank_name, game_code, user_name, user_head, score, achieved_ms)
        VALUES ({dayValue}@a, @r, @g, @n, @h, @s, @t)
        ON CONFLICT ({key}) DO UPDATE SET user_name = excluded.user_name, user_head = excluded.user_head,
          achieved_ms = CASE WHEN excluded.score > {table}.score THEN excluded.achieved_ms ELSE {table}.achieved_ms END,
          score = CASE WHEN excluded.score > {table}.score THEN excluded.score ELSE {table}.score END
        WHERE excluded.score > {table}.score OR excluded.user_name <> {table}.user_name OR excluded.user_head <> {table}.user_head
        RETURNING user_name, user_head, score, achieved_ms
        """;

    private static readonly string UpsertTotal = Upsert("rank_total", "account_id, rank_name", "", "");
    private static readonly string UpsertDaily = Upsert("rank_daily", "day, account_id, rank_name", "day, ", "@day, ");

    private const string AddChange = """
        INSERT INTO rank_changes (game_code, rank_name, day, account_id, user_name, user_head, score, achieved_ms)
        VALUES (@g, @r, @day, @a, @n, @h, @s, @t)
        """;

    /// <inheritdoc />
    /// <remarks>The writer holds the whole database, so numbers are drawn in commit order.</remarks>
    protected override Task<bool> StoreRankAsync(string gameCode, string accountId, string rankName, string userName, int head,
        double score, long nowMs, long day, CancellationToken ct)
        => WriteAsync(async (_, tx) =>
        {
            var known = Writer(tx, "SELECT 1 FROM accounts WHERE account_id = @a AND game_code = @g", "@a", "@g");
            known.Parameters[0].Value = accountId;
            known.Parameters[1].Value = gameCode;
            if (await known.ExecuteScalarAsync(ct) is null) return false;
            foreach (var (sql, board) in new[] { (UpsertTotal, RankBoardKey.AllTime), (UpsertDaily, day) })
            {
                var upsert = Writer(tx, sql, "@a", "@r", "@g", "@n", "@h", "@s", "@t", "@day");
                object[] values = [accountId, rankName, gameCode, userName, head, score, nowMs, day];
                for (var i = 0; i < values.Length; i++) upsert.Parameters[i].Value = values[i];
                object[]? now = null;
                await using (var r = await upsert.ExecuteReaderAsync(ct))
                {
                    if (await r.ReadAsync(ct)) now = [r.GetString(0), r.GetInt32(1), r.GetDouble(2), r.GetInt64(3)];
                }
                if (now is null) continue;
                var add = Writer(tx, AddChange, "@g", "@r", "@day", "@a", "@n", "@h", "@s", "@t");
                object[] line = [gameCode, rankName, board, accountId, .. now];
                for (var i = 0; i < line.Length; i++) add.Parameters[i].Value = line[i];
                await add.ExecuteNonQueryAsync(ct);
            }
            return true;
        }, ct);

    private const string ChangesSql = $"""
        SELECT 0, 0, c.*
        FROM (SELECT 1) one LEFT JOIN (
          SELECT * FROM (SELECT {ChangeColumns} FROM rank_changes WHERE seq > @m ORDER BY seq LIMIT @n)
          UNION ALL
          SELECT {ChangeColumns} FROM rank_changes WHERE seq IN (SELECT value FROM json_each(@gaps)) AND seq <= @m) c ON 1
        """;

    /// <inheritdoc />
    /// <remarks>One statement, one snapshot; no transaction is ever running beside the writer, so the bounds are 0.</remarks>
    public override async Task<RankChangeBatch> ReadRankChangesAsync(long after, long[] gaps, int limit, CancellationToken ct)
    {
        if (!changeReaders.TryTake(out var cmd))
        {
            var c = (SqliteConnection)await OpenAsync(ct);
            cmd = c.CreateCommand();
            cmd.CommandText = ChangesSql;
            foreach (var n in new[] { "@m", "@n", "@gaps" }) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
            cmd.Prepare();
        }
        try
        {
            object[] values = [after, limit, JsonSerializer.Serialize(gaps)];
            for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
            RankChangeBatch batch;
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                batch = await ReadBatchAsync(r, after, limit, ct);
            changeReaders.Add(cmd);
            return batch;
        }
        catch
        {
            var c = cmd.Connection;
            await cmd.DisposeAsync();
            if (c is not null) await c.DisposeAsync();
            throw;
        }
    }

    protected override async Task<(long MaxSeq, long OldestRunning, long NextToStart)> ReadChangeMarkAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return (Convert.ToInt64(await ScalarAsync(c, null, "SELECT COALESCE(MAX(seq), 0) FROM rank_changes", ct)), 0, 0);
    }

    public override async ValueTask DisposeAsync()
    {
        while (changeReaders.TryTake(out var cmd))
        {
            var c = cmd.Connection;
            await cmd.DisposeAsync();
            if (c is not null) await c.DisposeAsync();
        }
        foreach (var cmd in writerCommands.Values) await cmd.DisposeAsync();
        if (writerConnection is not null) await writerConnection.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
