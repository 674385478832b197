using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Quirk.Server.Hosting;

namespace Quirk.Server.Storage;

/// <summary>A PostgreSQL database, shared by every server process that has its connection string.</summary>
public sealed class PostgresStore : Store
{
    // Any fixed number: the servers' agreement to change the schema one at a time.
    private const long SchemaLock = 0x5175_6972_6b00;

    private readonly NpgsqlDataSource source;

    private PostgresStore(NpgsqlDataSource source, int poolSize)
    {
        this.source = source;
        PoolSize = poolSize;
    }

    public override string Kind => "postgresql";

    /// <summary>The most connections this process keeps open.</summary>
    public int PoolSize { get; }

    /// <summary>The connection string the pool uses (with its size and idle time).</summary>
    public string ConnectionString => source.ConnectionString;

    protected override string BytesType => "BYTEA";

    protected override string ForUpdate => " FOR UPDATE";

    /// <summary>
    /// Asks the database how many connections it allows and opens a pool of this process's share
    /// (<see cref="PostgresPool"/>), whose idle connections close within seconds.
    /// </summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, PostgresPool pool, CancellationToken ct = default)
    {
        var size = pool.Size;
        var given = new NpgsqlConnectionStringBuilder(connectionString);
        if (size == 0 && Given(connectionString).Overlaps(["maxpoolsize", "maximumpoolsize"])) size = given.MaxPoolSize;
        if (size == 0)
        {
            var probe = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false };
            await using var c = new NpgsqlConnection(probe.ConnectionString);
            await c.OpenAsync(ct);
            await using var cmd = new NpgsqlCommand("""
                SELECT current_setting('max_connections')::int, current_setting('superuser_reserved_connections')::int
                  + COALESCE(current_setting('reserved_connections', true)::int, 0)
                """, c);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            size = pool.SizeFor(r.GetInt32(0), r.GetInt32(1), Environment.ProcessorCount);
        }
        return new PostgresStore(NpgsqlDataSource.Create(Tuned(connectionString, size, pool.IdleSeconds)), size);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override async Task<(DbConnection, DbTransaction)> BeginWriteAsync(CancellationToken ct)
    {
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

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
        => await ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", SchemaLock));

    /// <inheritdoc />
    /// <remarks>All the changes in one statement, in their order (the rows are locked in it).</remarks>
    protected override async Task MoveRankCountsAsync(DbConnection c, DbTransaction tx, string gameCode, string rankName, long day,
        IReadOnlyList<(short Depth, byte[] Node, long Delta)> moves, CancellationToken ct)
    {
        if (moves.Count == 0) return;
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO rank_counts (game_code, rank_name, day, depth, node, n)
            SELECT $1, $2, $3, m.depth, m.node, m.n FROM unnest($4::smallint[], $5::bytea[], $6::bigint[]) WITH ORDINALITY AS m (depth, node, n, i)
            ORDER BY m.i
            ON CONFLICT (game_code, rank_name, day, depth, node) DO UPDATE SET n = rank_counts.n + excluded.n
            """, (NpgsqlConnection)c, (NpgsqlTransaction)tx)
        {
            Parameters =
            {
                new() { Value = gameCode }, new() { Value = rankName }, new() { Value = day },
                new() { Value = moves.Select(m => m.Depth).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Smallint },
                new() { Value = moves.Select(m => m.Node).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea },
                new() { Value = moves.Select(m => m.Delta).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint },
            },
        };
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <inheritdoc />
    /// <remarks>
    /// Connection failures and time-outs (including waiting for a free connection of the pool), too
    /// many connections (class 53), the server shutting down or starting (57P), a database that is
    /// gone or takes no connections: everything but a refusal of what the statement asked for.
    /// </remarks>
    public override bool IsUnavailable(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
            || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState is PostgresErrorCodes.InvalidCatalogName or PostgresErrorCodes.ObjectNotInPrerequisiteState,
        NpgsqlException => true,
        TimeoutException => true,
        _ => e.InnerException is { } inner && IsUnavailable(inner),
    };

    public override ValueTask DisposeAsync() => source.DisposeAsync();

    private static HashSet<string> Given(string connectionString)
        => new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys
            .Cast<string>().Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();

    // The same few statements run all the time: let the driver prepare them, and keep no session
    // state that a pooled connection would have to reset. Settings in the string win.
    private static string Tuned(string connectionString, int poolSize, int idleSeconds)
    {
        var given = Given(connectionString);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains("maxautoprepare")) b.MaxAutoPrepare = 32;
        if (!given.Contains("noresetonclose")) b.NoResetOnClose = true;
        b.MaxPoolSize = poolSize;
        if (b.MinPoolSize > poolSize) b.MinPoolSize = poolSize;
        if (!given.Contains("connectionidlelifetime")) b.ConnectionIdleLifetime = idleSeconds;
        if (!given.Contains("connectionpruninginterval")) b.ConnectionPruningInterval = 1;
        // A request waits this long for a free connection before it is answered 503.
        if (!given.Contains("timeout")) b.Timeout = 5;
        return b.ConnectionString;
    }
}
