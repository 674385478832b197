/*
 * Runs the Store operations against PostgreSQL through one pooled data source. Reads and writes
 * each take a connection from the pool, and writers are not queued in the process; the database's
 * own locks order them. Schema changes are serialised by an advisory lock. ReadRankAsync replaces
 * the base version's separate queries with one batch and must give the same order and the same
 * null results.
 */
using System.Data.Common;
using Npgsql;

namespace Quirk.Server.Storage;

/// <summary>A PostgreSQL database, shared by every server process that has its connection string.</summary>
public sealed class PostgresStore(string connectionString) : Store
{
    // Any fixed number: the servers' agreement to change the schema one at a time.
    private const long SchemaLock = 0x5175_6972_6b00;

    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(Tuned(connectionString));

    public override string Kind => "postgresql";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override async Task<(DbConnection, DbTransaction)> BeginWriteAsync(CancellationToken ct)
    {
        // Ownership passes to the caller only along with a begun transaction. If beginning fails,
        // the connection goes back to the pool here, as EndWriteAsync will not run.
        var c = await source.OpenConnectionAsync(ct);
        try
        {
            return (c, await c.BeginTransactionAsync(ct));
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    protected override ValueTask EndWriteAsync(DbConnection connection) => connection.DisposeAsync();

    /// <summary>
    /// The lock lasts until the transaction ends, so a second server waits here and then reads the
    /// version the first one committed.
    /// </summary>
    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
        => await ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", SchemaLock));

    /// <inheritdoc />
    /// <remarks>One round trip: the caller's row with the count of those ahead of it, and the top.</remarks>
    public override async Task<RankBoard?> ReadRankAsync(string gameCode, string accountId, string rankName, long? day, int top, CancellationToken ct)
    {
        var table = day is null ? "rank_total" : "rank_daily";
        // Takes the alias with its dot: "x." gives " AND x.day = $4", and an all-time board gets
        // no condition.
        string OnDay(string alias) => day is null ? "" : $" AND {alias}day = $4";
        // Being ahead means a higher score, then an earlier achieved_ms, then a smaller
        // account_id, just as the second command sorts; otherwise the caller's rank could differ
        // from their place in the list.
        await using var c = await source.OpenConnectionAsync(ct);
        await using var batch = new NpgsqlBatch(c)
        {
            BatchCommands =
            {
                new NpgsqlBatchCommand($"""
                    SELECT t.user_name, t.user_head, t.score,
                      (SELECT COUNT(*) FROM {table} x WHERE x.game_code = $2 AND x.rank_name = $3{OnDay("x.")}
                         AND (x.score > t.score OR (x.score = t.score AND (x.achieved_ms < t.achieved_ms
                           OR (x.achieved_ms = t.achieved_ms AND x.account_id < $1)))))
                    FROM accounts a LEFT JOIN {table} t ON t.account_id = a.account_id AND t.rank_name = $3{OnDay("t.")}
                    WHERE a.account_id = $1 AND a.game_code = $2
                    """) { Parameters = { new() { Value = accountId }, new() { Value = gameCode }, new() { Value = rankName }, new() { Value = day ?? 0L } } },
                new NpgsqlBatchCommand($"""
                    SELECT user_name, user_head, score FROM {table}
                    WHERE game_code = $2 AND rank_name = $3{OnDay("")}
                    ORDER BY score DESC, achieved_ms, account_id LIMIT $1
                    """) { Parameters = { new() { Value = top }, new() { Value = gameCode }, new() { Value = rankName }, new() { Value = day ?? 0L } } },
            },
        };
        await using var r = await batch.ExecuteReaderAsync(ct);
        // No row means that the account does not exist for this game.
        if (!await r.ReadAsync(ct)) return null;
        // The outer join gives a null name only for an account without a score, since user_name is
        // NOT NULL. With 2 entries ahead the rank is 3.
        var mine = r.IsDBNull(0) ? null : new RankEntry(r.GetInt64(3) + 1, r.GetString(0), r.GetInt32(1), r.GetDouble(2));
        await r.NextResultAsync(ct);
        var list = new List<RankEntry>();
        while (await r.ReadAsync(ct)) list.Add(new RankEntry(list.Count + 1, r.GetString(0), r.GetInt32(1), r.GetDouble(2)));
        return new RankBoard(list, mine);
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();

    // The same few statements run all the time: let the driver prepare them, and keep no session
    // state that a pooled connection would have to reset. Settings in the string win.
    private static string Tuned(string connectionString)
    {
        // Spaces and case are dropped so that "Max Auto Prepare" and "MaxAutoPrepare" are both
        // recognised as given.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys
            .Cast<string>().Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains("maxautoprepare")) b.MaxAutoPrepare = 32;
        if (!given.Contains("noresetonclose")) b.NoResetOnClose = true;
        return b.ConnectionString;
    }
}
