namespace Quirk.Server.Hosting;

/// <summary>
/// How many PostgreSQL connections a server process keeps. Unless <see cref="Size"/> is given,
/// each of the <see cref="Processes"/> servers over one database takes an equal share of what the
/// database allows, less the spare connections kept for the operator:
/// (max_connections - superuser_reserved_connections - reserved_connections - SpareConnections) / Processes,
/// at least 1 and at most 4 connections a processor.
/// </summary>
public sealed record PostgresPool
{
    /// <summary>Connections of this process (0: the share above).</summary>
    public int Size { get; init; }

    /// <summary>Server processes that share the database.</summary>
    public int Processes { get; init; } = 1;

    /// <summary>Connections left over for psql, migrations and other programs.</summary>
    public int SpareConnections { get; init; } = 10;

    /// <summary>An idle connection is closed after about this many seconds.</summary>
    public int IdleSeconds { get; init; } = 5;

    /// <summary>The pool size for a database that allows <paramref name="maxConnections"/> with <paramref name="reserved"/> of them kept for superusers.</summary>
    public int SizeFor(int maxConnections, int reserved, int processors)
    {
        if (Size > 0) return Size;
        var share = (maxConnections - reserved - SpareConnections) / Processes;
        return Math.Clamp(share, 1, 4 * processors);
    }
}
