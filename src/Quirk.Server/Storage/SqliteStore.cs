using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quirk.Server.Storage;

/// <summary>A SQLite file in write-ahead-log mode. Writers of this process take turns on one connection; other processes wait on the file's lock.</summary>
public sealed class SqliteStore : Store
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writer = new(1, 1);

    // Writers take turns on one connection, kept open.
    private SqliteConnection? writerConnection;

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

    protected override string BytesType => "BLOB";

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

    public override async ValueTask DisposeAsync()
    {
        if (writerConnection is not null) await writerConnection.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
