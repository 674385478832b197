using System.Data.Common;
using System.Net;
using Npgsql;
using Quirk.Server.Hosting;
using Quirk.Server.Storage;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>The stores themselves: places in a ranking against a count by hand, and PostgreSQL's connections.</summary>
public sealed class StorageTests
{
    private const string Game = ServerHost.GameCode;

    private static SeedFile Seed => SeedFile.Read(Path.Combine(AppContext.BaseDirectory, "seed.json"));

    private static async Task<(Store Store, Func<ValueTask> Drop)> OpenAsync(string storage)
    {
        if (storage == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("quirk-store").FullName;
            var sqlite = new SqliteStore(Path.Combine(dir, "quirk.db"));
            return (sqlite, async () =>
            {
                await sqlite.DisposeAsync();
                Directory.Delete(dir, true);
            });
        }
        Postgres.SkipUnlessAvailable();
        var db = await Postgres.CreateDatabaseAsync();
        var pg = await PostgresStore.OpenAsync(db.ConnectionString, new PostgresPool { Size = 4 });
        return (pg, async () =>
        {
            await pg.DisposeAsync();
            await db.DisposeAsync();
        });
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Every_callers_place_is_the_count_of_those_ahead_through_ties_improvements_days_and_a_rebuild(string storage)
    {
        var (store, drop) = await OpenAsync(storage);
        try
        {
            await store.MigrateAsync(Seed, 0);
            var rng = new Random(23);
            var accounts = new List<string>();
            for (var i = 0; i < 120; i++)
            {
                var device = (await store.RegisterDeviceAsync(Game, 0, default))!;
                accounts.Add((await store.LoginAsync(Game, device, "guest", "", "p" + i, "", 0, default))!.AccountId);
            }
            // Few scores and few times: ties of score, and of score and time, everywhere; negative
            // scores, zero, and a second day.
            double[] scores = [-5, 0, 1, 1.5, 2, 1e6, 3.25];
            var best = new Dictionary<(long Day, string Account), (double Score, long Ms)>();
            for (var n = 0; n < 600; n++)
            {
                var account = accounts[rng.Next(accounts.Count)];
                var score = scores[rng.Next(scores.Length)];
                var ms = 1_000 + rng.Next(4);
                var day = rng.Next(3) == 0 ? 7L : 8L;
                Assert.True(await store.UploadRankAsync(Game, account, "normal", "p", 1, score, ms, day, default));
                foreach (var board in new[] { -1L, day })
                    if (!best.TryGetValue((board, account), out var had) || score > had.Score) best[(board, account)] = (score, ms);
            }

            async Task CheckPlaces()
            {
                foreach (var board in new long?[] { null, 7, 8 })
                {
                    var entries = best.Where(kv => kv.Key.Day == (board ?? -1)).Select(kv => (kv.Key.Account, kv.Value.Score, kv.Value.Ms))
                        .OrderByDescending(e => e.Score).ThenBy(e => e.Ms).ThenBy(e => e.Account, StringComparer.Ordinal).ToList();
                    foreach (var account in accounts)
                    {
                        var read = (await store.ReadRankAsync(Game, account, "normal", board, 5, default))!;
                        var expected = entries.FindIndex(e => e.Account == account);
                        Assert.Equal(expected < 0 ? null : expected + 1, read.Mine?.Rank);
                        if (expected >= 0) Assert.Equal(entries[expected].Score, read.Mine!.Score);
                    }
                }
            }
            await CheckPlaces();

            // A database whose rankings were kept before the counts: they are counted when it is brought up to date.
            foreach (var sql in new[]
            {
                "DROP TABLE rank_counts", "DROP TABLE uploads", "DROP TABLE registrations", $"DELETE FROM schema_version WHERE version > {Schema.RankCountsStep}",
            })
                await Exec(store, sql);
            await store.MigrateAsync(Seed, 0);
            await CheckPlaces();
        }
        finally
        {
            await drop();
        }
    }

    [SkippableFact]
    public async Task A_place_at_the_bottom_of_a_large_ranking_is_read_through_indexes_only()
    {
        var (store, drop) = await OpenAsync("postgresql");
        try
        {
            await store.MigrateAsync(Seed, 0);
            // 20,000 entries made in bulk, then counted as an older database's would be.
            await Exec(store, """
                INSERT INTO devices SELECT 'd' || i, '1000000001', 0 FROM generate_series(1, 20000) i;
                INSERT INTO accounts SELECT 'a' || i, 'd' || i, '1000000001', 'guest', '', 'p', '', 0 FROM generate_series(1, 20000) i;
                INSERT INTO rank_total SELECT 'a' || i, 'normal', '1000000001', 'p', 1, i % 5000, i FROM generate_series(1, 20000) i;
                DROP TABLE rank_counts; DROP TABLE uploads; DROP TABLE registrations;
                """);
            await Exec(store, $"DELETE FROM schema_version WHERE version > {Schema.RankCountsStep}");
            await store.MigrateAsync(Seed, 0);
            await Exec(store, "ANALYZE");

            var read = await store.ReadRankAsync(Game, "a20000", "normal", null, 50, default);
            Assert.Equal(20000, read!.Mine!.Rank);
            await using var c = new NpgsqlConnection(((PostgresStore)store).ConnectionString);
            await c.OpenAsync();
            await using var cmd = store.PlaceCommand(c, Game, "normal", -1, "a20000", 0, 20000);
            cmd.CommandText = "EXPLAIN " + cmd.CommandText;
            var plan = new List<string>();
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) plan.Add(r.GetString(0));
            Assert.DoesNotContain(plan, l => l.Contains("Seq Scan"));
            Assert.Contains(plan, l => l.Contains("rank_counts_pkey"));
        }
        finally
        {
            await drop();
        }
    }

    private static async Task Exec(Store store, string sql)
    {
        await using DbConnection c = store is PostgresStore pg
            ? new NpgsqlConnection(pg.ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + ((SqliteStore)store).Path);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<int> ConnectionsTo(string database)
    {
        await using var c = new NpgsqlConnection(Postgres.AdminConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = @d", c) { Parameters = { new("d", database) } };
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    private static async Task Admin(string sql)
    {
        await using var c = new NpgsqlConnection(Postgres.AdminConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task The_pool_keeps_to_its_size_and_lets_idle_connections_go_within_seconds()
    {
        Postgres.SkipUnlessAvailable();
        await using var s = await ServerHost.StartAsync(postgres: true, extra: ["--Postgres:PoolSize", "3"]);
        var database = new NpgsqlConnectionStringBuilder(s.PostgresConnection).Database!;
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => s.NewPlayerAsync()));

        var uploads = Task.WhenAll(Enumerable.Range(0, 200).Select(i => s.UploadScoreAsync(players[i % 8].Account, "p", i.ToString())));
        var most = 0;
        while (!uploads.IsCompleted) most = Math.Max(most, await ConnectionsTo(database));
        Assert.All(await uploads, a => Assert.Equal(0, a.Code));
        Assert.InRange(most, 1, 3);

        var idle = System.Diagnostics.Stopwatch.StartNew();
        while (await ConnectionsTo(database) > 0 && idle.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(250);
        Assert.InRange(idle.Elapsed.TotalSeconds, 0, 15);
    }

    [SkippableFact]
    public async Task A_database_that_refuses_connections_is_answered_503_with_a_retry_and_the_server_recovers()
    {
        Postgres.SkipUnlessAvailable();
        await using var s = await ServerHost.StartAsync(postgres: true, extra: ["--Postgres:PoolSize", "6"]);
        var database = new NpgsqlConnectionStringBuilder(s.PostgresConnection).Database!;
        var (_, account) = await s.NewPlayerAsync();

        // More connections than the database allows (the cluster full): the ones over the limit are refused.
        await Admin($"ALTER DATABASE {database} CONNECTION LIMIT 1");
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'");
        var crowded = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => s.UploadScoreAsync(account, "p", i.ToString())));
        Assert.All(crowded, a => Assert.True(a.Status == HttpStatusCode.OK || a is { Status: HttpStatusCode.ServiceUnavailable, Code: 5003, RetryAfter: "2" }, a.Text));
        Assert.Contains(crowded, a => a.Status == HttpStatusCode.ServiceUnavailable);

        // No connection at all (a database being restored, say).
        await Admin($"ALTER DATABASE {database} CONNECTION LIMIT -1 ALLOW_CONNECTIONS false");
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'");
        foreach (var answer in new[]
        {
            await s.PostAsync("/app/v1/mobile/register", ("gameCode", Game)), await s.UploadScoreAsync(account, "p", "1"),
            await s.RankAsync("total", account), await s.GetAsync("/gameserver/app/v1/gameParam/" + ServerHost.ParamKey),
        })
            Assert.True(answer is { Status: HttpStatusCode.ServiceUnavailable, Code: 5003, RetryAfter: "2" }, answer.Text);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.GetAsync("/health")).Status);
        Assert.DoesNotContain(s.Requests, l => l.Contains(" 500 "));

        await Admin($"ALTER DATABASE {database} ALLOW_CONNECTIONS true");
        Assert.Equal(0, (await s.RankAsync("total", account)).Code);
    }
}
