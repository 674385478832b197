namespace Quirk.Server.Tests.Support;

/// <summary>One server over SQLite and one over PostgreSQL, started on first use and shared by a test class.</summary>
public sealed class Servers : IAsyncLifetime
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private ServerHost? sqlite;
    private ServerHost? postgres;

    /// <summary>The server over the named storage; skips the test when PostgreSQL is wanted and cannot be had.</summary>
    public async Task<ServerHost> Get(string storage)
    {
        if (storage == "postgresql") Postgres.SkipUnlessAvailable();
        await gate.WaitAsync();
        try
        {
            return storage == "postgresql"
                ? postgres ??= await ServerHost.StartAsync(postgres: true)
                : sqlite ??= await ServerHost.StartAsync();
        }
        finally
        {
            gate.Release();
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (sqlite is not null) await sqlite.DisposeAsync();
        if (postgres is not null) await postgres.DisposeAsync();
    }
}
