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

    public override ValueTask DisposeAsync() => source.DisposeAsync();

    // The same few statements run all the time: let the driver prepare them, and keep no session
    // state that a pooled connection would have to reset. Settings in the string win.
    private static string Tuned(string connectionString)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys
            .Cast<string>().Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains("maxautoprepare")) b.MaxAutoPrepare = 32;
        if (!given.Contains("noresetonclose")) b.NoResetOnClose = true;
        return b.ConnectionString;
    }
}
