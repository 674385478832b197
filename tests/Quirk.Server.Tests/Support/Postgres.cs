using Npgsql;

namespace Quirk.Server.Tests.Support;

/// <summary>
/// The PostgreSQL server the tests may use: QUIRK_TEST_POSTGRES (a connection string allowed to
/// create databases; .ci/run sets it and then the tests must run), else the local socket as the
/// current user. Each user of it gets a database of its own.
/// </summary>
public static class Postgres
{
    public const string Variable = "QUIRK_TEST_POSTGRES";

    private static readonly Lazy<string?> Problem = new(Probe);

    public static string AdminConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } cs
        ? cs
        : $"Host=/var/run/postgresql;Username={Environment.UserName};Database=postgres;Timeout=3";

    /// <summary>Null when PostgreSQL can be used; otherwise what is missing.</summary>
    public static string? Missing => Problem.Value;

    /// <summary>Skips the test, naming what is missing, when PostgreSQL cannot be had and nothing demands it.</summary>
    public static void SkipUnlessAvailable()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 }) return;
        Skip.If(Missing is not null, Missing);
    }

    /// <summary>A new empty database; dropped when the result is disposed.</summary>
    public static async Task<Database> CreateDatabaseAsync()
    {
        var name = "quirk_test_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(AdminConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new Database(name, new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name }.ToString());
    }

    private static string? Probe()
    {
        try
        {
            using var c = new NpgsqlConnection(AdminConnectionString);
            c.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return $"PostgreSQL is not reachable ({e.Message}): install and start it (.ci/run does) or set {Variable}";
        }
    }

    public sealed class Database(string name, string connectionString) : IAsyncDisposable
    {
        public string ConnectionString { get; } = connectionString;

        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(AdminConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            // The cluster's own workers (autovacuum) on the database cannot be ended by this user: wait for them.
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await cmd.ExecuteNonQueryAsync();
                    return;
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege && attempt < 50)
                {
                    await Task.Delay(200);
                }
            }
        }
    }
}
