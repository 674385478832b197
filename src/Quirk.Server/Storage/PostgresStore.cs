using System.Data.Common;
using Npgsql;

namespace Quirk.Server.Storage;

/// <summary>A PostgreSQL database, shared by every server process that has its connection string.</summary>
public sealed class PostgresStore(string connectionString) : Store
{
    // Any fixed number: the servers' agreement to change the schema one at a time.
    private const long SchemaLock = 0x5175_6972_6b00;

    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    public override string Kind => "postgresql";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct)
        => await connection.BeginTransactionAsync(ct);

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
        => await ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", SchemaLock));

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
