/*
 * Drives the stores directly, without HTTP, and compares their rankings with results worked out in
 * the test. Most tests follow one path: `OpenAsync` gives a store over a new database and a
 * function that removes both, `MigrateAsync` makes the tables and must come first, and the removal
 * runs in a `finally`. Where a test needs rows or transactions that the store would not make
 * itself, it writes them over connections of its own. The last two tests start a whole server over
 * PostgreSQL instead, and use an administrator's connection to count, limit and end its sessions.
 */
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

    /// <summary>
    /// Reads the file anew at each use, from the directory the tests run in.
    /// </summary>
    private static SeedFile Seed => SeedFile.Read(Path.Combine(AppContext.BaseDirectory, "seed.json"));

    /// <summary>
    /// Gives an open store whose tables do not exist yet, and the function that removes it. The
    /// caller must run that function once, after closing any other store over the same database. On
    /// a machine without PostgreSQL the skip comes before anything is created, so nothing is left
    /// behind.
    /// </summary>
    private static async Task<(Store Store, Func<ValueTask> Drop)> OpenAsync(string storage)
    {
        if (storage == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("quirk-store").FullName;
            var sqlite = new SqliteStore(Path.Combine(dir, "quirk.db"));
            // The store is closed before its directory is deleted, as files still open cannot be
            // removed on every system. The PostgreSQL branch keeps the same order: pool first,
            // database second.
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
    public async Task Every_callers_place_is_the_count_of_those_ahead_through_ties_improvements_days_and_a_reload(string storage)
    {
        var (store, drop) = await OpenAsync(storage);
        var stores = new List<Store> { store };
        try
        {
            await store.MigrateAsync(Seed, 0);
            // A fixed seed repeats the same uploads on each run, so a failure can be reproduced.
            var rng = new Random(23);
            var accounts = new List<string>();
            for (var i = 0; i < 120; i++)
            {
                var device = (await store.RegisterDeviceAsync(Game, 0, default))!;
                accounts.Add((await store.LoginAsync(Game, device, "guest", "", "p" + i, "", 0, default))!.AccountId);
            }
            // Few scores and few times: ties of score, and of score and time, everywhere; negative
            // scores, zero, and a second day. Names and heads change without a better score too.
            double[] scores = [-5, 0, 1, 1.5, 2, 1e6, 3.25];
            // The test's own idea of every board, kept beside the store. Day -1 stands for the
            // overall board, as it does in the `rank_changes` rows written by other tests here.
            var best = new Dictionary<(long Day, string Account), (double Score, long Ms, string Name, int Head)>();
            // Sends random uploads to the first store and applies each to `best` by the same
            // rules. Times are picked from 1000 to 1003 and not taken from the clock, so a later
            // upload may carry an earlier time.
            async Task Upload(int count)
            {
                for (var n = 0; n < count; n++)
                {
                    var account = accounts[rng.Next(accounts.Count)];
                    var score = scores[rng.Next(scores.Length)];
                    var ms = 1_000 + rng.Next(4);
                    var day = rng.Next(3) == 0 ? 7L : 8L;
                    var (name, head) = ("n" + rng.Next(3), rng.Next(2));
                    Assert.True(await store.UploadRankAsync(Game, account, "normal", name, head, score, ms, day, default));
                    // Each upload counts twice: on the overall board and on that of its day.
                    foreach (var board in new[] { -1L, day })
                    {
                        var had = best.TryGetValue((board, account), out var h) ? h : ((double, long, string, int)?)null;
                        // Only a strictly better score replaces score and time. With 2 at 1003
                        // held, a new 2 at 1000 leaves 1003 standing, but the name and head are
                        // always those of the latest upload.
                        best[(board, account)] = had is null || score > had.Value.Item1 ? (score, ms, name, head) : (had.Value.Item1, had.Value.Item2, name, head);
                    }
                }
            }

            // Reads all three boards as each of the 120 accounts, 360 reads in all, and compares
            // place and top five with the sorted model. It takes the store as a parameter so that
            // several stores can be held to the same model.
            async Task CheckPlaces(Store reader)
            {
                foreach (var board in new long?[] { null, 7, 8 })
                {
                    // The full order: higher score, then earlier time, then account id by ordinal
                    // comparison. The last key settles exact ties, which these few scores and
                    // times produce often; a culture-aware comparison could order ids differently
                    // from the store.
                    var entries = best.Where(kv => kv.Key.Day == (board ?? -1)).Select(kv => (kv.Key.Account, kv.Value.Score, kv.Value.Ms, kv.Value.Name, kv.Value.Head))
                        .OrderByDescending(e => e.Score).ThenBy(e => e.Ms).ThenBy(e => e.Account, StringComparer.Ordinal).ToList();
                    var top = entries.Take(5).Select((e, i) => new RankEntry(i + 1, e.Name, e.Head, e.Score)).ToList();
                    foreach (var account in accounts)
                    {
                        var read = (await reader.ReadRankAsync(Game, account, "normal", board, 5, default))!;
                        // The index is -1 for an account with no entry on this board, and the
                        // store must then give null for its place. Otherwise the place is the
                        // index plus one.
                        var expected = entries.FindIndex(e => e.Account == account);
                        Assert.Equal(expected < 0 ? null : new RankEntry(expected + 1, entries[expected].Name, entries[expected].Head, entries[expected].Score), read.Mine);
                        Assert.Equal(top, read.Top);
                    }
                }
            }
            await Upload(300);
            await CheckPlaces(store);
            // The rankings are now held in memory: what follows reaches them as changes.
            await Upload(300);
            await CheckPlaces(store);

            // Another server over the same database loads them anew, and follows the first one's uploads.
            var other = await ReopenAsync(store);
            // Listed at once, so that the `finally` closes it even if a check below fails.
            stores.Add(other);
            await CheckPlaces(other);
            // These go through the first store only. The second already holds the rankings in
            // memory and can learn of them only from the database.
            await Upload(100);
            await CheckPlaces(other);
            await CheckPlaces(store);

            // A database from before the changes were kept: they are added when it is brought up to date.
            foreach (var sql in new[]
            {
                "DROP TABLE rank_changes", "DROP TABLE rank_feed", "DROP TABLE uploads", "DROP TABLE registrations",
                $"DELETE FROM schema_version WHERE version > {Schema.RankChangesStep}",
            })
                await Exec(store, sql);
            // The version rows were deleted along with the tables, so `MigrateAsync` finds those
            // steps still to do. The ranking entries themselves were left alone, and the places
            // must come out as before.
            var upgraded = await ReopenAsync(store);
            stores.Add(upgraded);
            await upgraded.MigrateAsync(Seed, 0);
            await CheckPlaces(upgraded);
        }
        finally
        {
            // The first store is skipped because `drop` closes it. The others must be closed
            // earlier, since `drop` also removes the database under them.
            foreach (var s in stores.Skip(1)) await s.DisposeAsync();
            await drop();
        }
    }

    /// <summary>A second store over the same database, as another server process would open it.</summary>
    private static async Task<Store> ReopenAsync(Store store) => store is PostgresStore pg
        ? await PostgresStore.OpenAsync(pg.ConnectionString, new PostgresPool { Size = 4 })
        : new SqliteStore(((SqliteStore)store).Path);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_cache_whose_changes_were_pruned_under_it_reloads_and_answers_what_the_database_holds(string storage)
    {
        var (store, drop) = await OpenAsync(storage);
        try
        {
            await store.MigrateAsync(Seed, 0);
            var device = (await store.RegisterDeviceAsync(Game, 0, default))!;
            var me = (await store.LoginAsync(Game, device, "guest", "", "me", "", 0, default))!.AccountId;
            await store.UploadRankAsync(Game, me, "normal", "me", 1, 5, 1, 1, default);
            // This read matters beyond its assert: it brings the ranking into the store's memory
            // while the caller is alone on it. Without it the last read would load everything
            // afresh and test nothing.
            Assert.Equal(1, (await store.ReadRankAsync(Game, me, "normal", null, 5, default))!.Mine!.Rank);

            // More changes than are kept, by players ahead of the caller, then two prunings.
            await Exec(store, $"""
                INSERT INTO devices SELECT 'd' || i, '{Game}', 0 FROM {Series(Store.KeptChanges + 10)};
                INSERT INTO accounts SELECT 'a' || i, 'd' || i, '{Game}', 'guest', '', 'p', '', 0 FROM {Series(Store.KeptChanges + 10)};
                INSERT INTO rank_total SELECT 'a' || i, 'normal', '{Game}', 'p', 1, 10, i FROM {Series(Store.KeptChanges + 10)};
                INSERT INTO rank_changes (game_code, rank_name, day, account_id, user_name, user_head, score, achieved_ms)
                  SELECT '{Game}', 'normal', -1, 'a' || i, 'p', 1, 10, i FROM {Series(Store.KeptChanges + 10)};
                """);
            // A pruning goes only below what every transaction seen at the one before has ended beside
            // (other work on a shared cluster may hold one a moment).
            await store.PruneRankChangesAsync(default);
            // Pruning reports true once it has removed something. The first call's result is
            // ignored, as it may only note the running transactions; the loop then repeats for up
            // to 60 seconds.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!await store.PruneRankChangesAsync(default)) Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "nothing was pruned");
            // At least KeptChanges + 10 rows were there, so changes the store has not yet seen are
            // now gone.
            Assert.Equal(Store.KeptChanges, await Count(store, "SELECT COUNT(*) FROM rank_changes"));

            // Everyone inserted has 10 against the caller's 5, so KeptChanges + 10 players are
            // ahead. Applying only the changes still kept could give KeptChanges + 1 at most, so
            // the right place proves a reload.
            Assert.Equal(Store.KeptChanges + 11, (await store.ReadRankAsync(Game, me, "normal", null, 5, default))!.Mine!.Rank);
        }
        finally
        {
            await drop();
        }
    }

    /// <summary>The numbers 1 to n as rows of a column i.</summary>
    private static string Series(int n) => $"(WITH RECURSIVE s(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM s WHERE i < {n}) SELECT i FROM s) x";

    /// <summary>
    /// PostgreSQL only: a change's number is drawn when the row is inserted, but others see the row
    /// only after commit, so numbers can become visible out of order. A rolled-back insert leaves a
    /// number that never appears.
    /// </summary>
    [SkippableFact]
    public async Task A_change_committed_after_a_later_numbered_one_is_still_taken_and_one_rolled_back_holds_nothing_up()
    {
        var (store, drop) = await OpenAsync("postgresql");
        try
        {
            await store.MigrateAsync(Seed, 0);
            var p = new List<string>();
            for (var i = 0; i < 3; i++)
                p.Add((await store.LoginAsync(Game, (await store.RegisterDeviceAsync(Game, 0, default))!, "guest", "", "p", "", 0, default))!.AccountId);
            await store.UploadRankAsync(Game, p[0], "normal", "first", 1, 1, 1, 1, default);
            // Loads the ranking into memory, so that everything below has to arrive as changes.
            Assert.Equal(1, (await store.ReadRankAsync(Game, p[0], "normal", null, 5, default))!.Mine!.Rank);

            // Two uploads as another server makes them: both draw their change's number, one is
            // still to commit, the other will give up; then a third commits first, with a higher number.
            const string Change = "INSERT INTO rank_changes (game_code, rank_name, day, account_id, user_name, user_head, score, achieved_ms) VALUES ";
            var cs = ((PostgresStore)store).ConnectionString;
            // Each open transaction needs a connection of its own, outside the store's pool, to
            // stay uncommitted while the store goes on working.
            await using var slow = new NpgsqlConnection(cs);
            await slow.OpenAsync();
            await using var slowTx = await slow.BeginTransactionAsync();
            // Entry and change are written in one transaction, so they become visible together.
            await new NpgsqlCommand($"""
                INSERT INTO rank_total VALUES ('{p[1]}', 'normal', '{Game}', 'slow', 1, 50, 2);
                {Change} ('{Game}', 'normal', -1, '{p[1]}', 'slow', 1, 50, 2)
                """, slow, slowTx).ExecuteNonQueryAsync();
            await using var failing = new NpgsqlConnection(cs);
            await failing.OpenAsync();
            await using var failingTx = await failing.BeginTransactionAsync();
            // With 99 this change would take first place if it were ever applied, which makes a
            // mistake easy to see.
            await new NpgsqlCommand($"{Change} ('{Game}', 'normal', -1, '{p[2]}', 'never', 1, 99, 2)", failing, failingTx).ExecuteNonQueryAsync();
            await store.UploadRankAsync(Game, p[2], "normal", "third", 1, 30, 3, 1, default);

            // Only the third player's 30 is visible and ahead of the caller's 1. The read must
            // neither wait for the two open transactions nor hold back the change numbered after
            // them.
            Assert.Equal(2, (await store.ReadRankAsync(Game, p[0], "normal", null, 5, default))!.Mine!.Rank);
            // Asked for again while the first is still running: it is not given up.
            Assert.Equal(2, (await store.ReadRankAsync(Game, p[0], "normal", null, 5, default))!.Mine!.Rank);
            await slowTx.CommitAsync();
            await failingTx.RollbackAsync();
            // The slow player's change has a lower number than one already applied, so a store
            // that remembered just the highest number would miss it. With 50, 30 and 1 the caller
            // is third, and the rolled-back 99 is nowhere.
            var read = (await store.ReadRankAsync(Game, p[0], "normal", null, 5, default))!;
            Assert.Equal(["slow", "third", "first"], read.Top.Select(e => e.Name));
            Assert.Equal(3, read.Mine!.Rank);

            // Changes must still arrive after the gap in the numbers: 40 falls between 50 and 30,
            // so the caller moves up to second.
            await store.UploadRankAsync(Game, p[0], "normal", "first", 1, 40, 4, 1, default);
            Assert.Equal(2, (await store.ReadRankAsync(Game, p[0], "normal", null, 5, default))!.Mine!.Rank);
        }
        finally
        {
            await drop();
        }
    }

    [SkippableFact]
    public async Task A_read_asks_the_database_through_indexes_only_and_places_the_bottom_of_a_large_ranking()
    {
        var (store, drop) = await OpenAsync("postgresql");
        try
        {
            await store.MigrateAsync(Seed, 0);
            // 20,000 entries and as many changes, made in bulk.
            await Exec(store, """
                INSERT INTO devices SELECT 'd' || i, '1000000001', 0 FROM generate_series(1, 20000) i;
                INSERT INTO accounts SELECT 'a' || i, 'd' || i, '1000000001', 'guest', '', 'p', '', 0 FROM generate_series(1, 20000) i;
                INSERT INTO rank_total SELECT 'a' || i, 'normal', '1000000001', 'p', 1, i % 5000, i FROM generate_series(1, 20000) i;
                INSERT INTO rank_changes (game_code, rank_name, day, account_id, user_name, user_head, score, achieved_ms)
                  SELECT '1000000001', 'normal', -1, 'a' || i, 'p', 1, i % 5000, i FROM generate_series(1, 20000) i;
                ANALYZE;
                """);

            // Scores are i % 5000, so 5000, 10000, 15000 and 20000 all have 0, the lowest. The
            // last of them has the latest time, which puts it at the very bottom, place 20,000.
            var read = await store.ReadRankAsync(Game, "a20000", "normal", null, 50, default);
            Assert.Equal(20000, read!.Mine!.Rank);
            await using var c = new NpgsqlConnection(((PostgresStore)store).ConnectionString);
            await c.OpenAsync();
            // Takes the store's own command and puts EXPLAIN before its text, leaving the
            // parameters alone, so the plan is that of the query really used. PostgreSQL then
            // returns the plan, one line a row, without running the query.
            await using var cmd = PostgresStore.ChangesCommand(c, 19_990, [19_000, 19_500], 5000);
            cmd.CommandText = "EXPLAIN " + cmd.CommandText;
            var plan = new List<string>();
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) plan.Add(r.GetString(0));
            // The table has to be large and analysed for this to mean anything: on a small one the
            // planner may well prefer a sequential scan although an index exists.
            Assert.DoesNotContain(plan, l => l.Contains("Seq Scan"));
            Assert.Contains(plan, l => l.Contains("rank_changes_pkey"));
        }
        finally
        {
            await drop();
        }
    }

    /// <summary>
    /// Reads one number over a connection of its own, so it sees what is committed in the database
    /// and not what the store holds in memory.
    /// </summary>
    private static async Task<long> Count(Store store, string sql)
    {
        await using DbConnection c = store is PostgresStore pg
            ? new NpgsqlConnection(pg.ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + ((SqliteStore)store).Path);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>
    /// Runs SQL past the store, which is not told of it. The text may hold several statements
    /// separated by semicolons.
    /// </summary>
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

    /// <summary>
    /// Counts sessions as PostgreSQL itself sees them, not as the pool reports them. Only client
    /// backends count, so that an autovacuum worker in the database is not taken for one of the
    /// server's connections.
    /// </summary>
    private static async Task<int> ConnectionsTo(string database)
    {
        await using var c = new NpgsqlConnection(Postgres.AdminConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = @d AND backend_type = 'client backend'", c) { Parameters = { new("d", database) } };
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    /// <summary>
    /// Works from outside the tested database, so it can still change that database's settings
    /// while it refuses connections.
    /// </summary>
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

        // All 200 uploads start at once, 25 for each player, far more than three connections can
        // carry together. The task is not awaited here because the loop below has to count while
        // they run.
        var uploads = Task.WhenAll(Enumerable.Range(0, 200).Select(i => s.UploadScoreAsync(players[i % 8].Account, "p", i.ToString())));
        var most = 0;
        while (!uploads.IsCompleted) most = Math.Max(most, await ConnectionsTo(database));
        Assert.All(await uploads, a => Assert.Equal(0, a.Code));
        // The lower bound guards the test itself: a peak of 0 would mean that the counting never
        // caught the server at work.
        Assert.InRange(most, 1, 3);

        // The wait gives up after 30 seconds, so connections that are never released fail the
        // 15-second assert instead of hanging the test.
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
        // A new limit does not touch sessions already open, so they are ended to make the pool
        // connect again. PostgreSQL does not hold superusers to the limit, so the server must log
        // in as an ordinary role.
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'");
        var crowded = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => s.UploadScoreAsync(account, "p", i.ToString())));
        // Either outcome is right for a single upload, as it depends on who gets the one
        // connection. What is ruled out is any other answer, or a 503 without its code and retry
        // time.
        Assert.All(crowded, a => Assert.True(a.Status == HttpStatusCode.OK || a is { Status: HttpStatusCode.ServiceUnavailable, Code: 5003, RetryAfter: "2" }, a.Text));
        // At least one refusal is required, or the limit was never reached and the check above
        // showed nothing.
        Assert.Contains(crowded, a => a.Status == HttpStatusCode.ServiceUnavailable);

        // No connection at all (a database being restored, say).
        await Admin($"ALTER DATABASE {database} CONNECTION LIMIT -1 ALLOW_CONNECTIONS false");
        // The limit was lifted in the same statement that forbade connections, so the refusals
        // from here on have that one cause. Open sessions are again ended by hand.
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'");
        // Reads and writes are both tried, one after another, since each must turn the lost
        // database into the same 503.
        foreach (var answer in new[]
        {
            await s.PostAsync("/app/v1/mobile/register", ("gameCode", Game)), await s.UploadScoreAsync(account, "p", "1"),
            await s.RankAsync("total", account), await s.GetAsync("/gameserver/app/v1/gameParam/" + ServerHost.ParamKey),
        })
            Assert.True(answer is { Status: HttpStatusCode.ServiceUnavailable, Code: 5003, RetryAfter: "2" }, answer.Text);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.GetAsync("/health")).Status);
        // Looks back over the requests of the whole test, the crowded phase included. The spaces
        // keep a longer number containing 500 from matching.
        Assert.DoesNotContain(s.Requests, l => l.Contains(" 500 "));

        await Admin($"ALTER DATABASE {database} ALLOW_CONNECTIONS true");
        // The same server process must answer at the first request after connections are allowed
        // again, with no restart and no wait.
        Assert.Equal(0, (await s.RankAsync("total", account)).Code);
    }
}
