/*
 * Runs each chosen storage in turn: a temporary data folder, and for PostgreSQL a new database,
 * are set up, RunAsync does the work, and a finally block removes both even if the run throws.
 * RunAsync builds the server in this process, bulk-inserts devices and scores, lets workers feed
 * Play's events to the store, has TimeRequests measure HTTP answers, then restarts the server to
 * time the recount. That order matters, since the requests need the finished load and the recount
 * needs the first server gone. A null pg string stands for SQLite throughout. Finished table rows
 * gather in results and are printed last, after the progress output.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quirk.Server;
using Quirk.Server.Storage;

// The dashboard at scale: fills a server with DEVICES devices and about EVENTS play events (the
// game's own events, as players who stop at different levels send them, over 60 days), through
// the store's own path that keeps the dashboard's counts as events arrive, then times each of the
// dashboard's requests over HTTP, and the recount of every stored event a server does at start
// when the counts are new. Once over SQLite, once over PostgreSQL (a fresh database, dropped after).
//
//   dotnet run -c Release --project bench/Quirk.DashboardBench -- [EVENTS (1000000)] [DEVICES (200000)] [sqlite|postgresql|both]
//
// PostgreSQL: QUIRK_BENCH_POSTGRES, else QUIRK_TEST_POSTGRES, else the local socket as this user.

var targetEvents = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
var deviceCount = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000;
// Compared exactly with the storage names, so a word other than these three matches neither and
// leaves the table empty.
var which = args.Length > 2 ? args[2] : "both";
const string Game = "1000000001";
// Given to the server as its dashboard secret and sent back by TimeRequests as the bearer token,
// so both must use this one constant.
const string Secret = "bench-secret-of-some-length";
var repo = FindRepo();

var results = new List<string>();
foreach (var storage in new[] { "sqlite", "postgresql" })
{
    if (which != "both" && which != storage) continue;
    string? admin = null, database = null;
    if (storage == "postgresql")
    {
        // The length patterns make an empty variable count as unset, so the next choice is tried.
        admin = Environment.GetEnvironmentVariable("QUIRK_BENCH_POSTGRES") is { Length: > 0 } b ? b
            : Environment.GetEnvironmentVariable("QUIRK_TEST_POSTGRES") is { Length: > 0 } t ? t
            : $"Host=/var/run/postgresql;Username={Environment.UserName};Database=postgres";
        try
        {
            database = "quirk_bench_" + Guid.NewGuid().ToString("N")[..12];
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // Without a reachable PostgreSQL the run goes on with what it has. The continue comes
            // before the data folder is named and before the finally below, so nothing is dropped.
            Console.WriteLine($"postgresql: skipped ({e.Message})");
            continue;
        }
    }
    var dataDir = Path.Combine(Path.GetTempPath(), "quirk-dashboard-bench-" + Guid.NewGuid().ToString("N")[..8]);
    var pg = database is null ? null : new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
    try
    {
        results.AddRange(await RunAsync(storage, dataDir, pg));
    }
    finally
    {
        // Pooled connections outlive their Dispose and would keep the SQLite file and the
        // PostgreSQL sessions open, so the pools are emptied before the database and folder are
        // removed. FORCE ends sessions that still remain.
        SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        if (database is not null)
        {
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }
}
Console.WriteLine();
Console.WriteLine("| Storage | Request | Median | 95th percentile | Slowest |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var line in results) Console.WriteLine(line);
return 0;

async Task<List<string>> RunAsync(string storage, string dataDir, string? pg)
{
    Console.WriteLine($"== {storage}: {deviceCount:N0} devices, about {targetEvents:N0} events");
    // Port 0 lets the system pick a free port, which is read back through ServerApp.BaseAddress.
    // The same arguments serve the second start, so it finds the same data.
    string[] serverArgs =
    [
        "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--RateLimit:PermitsPerSecond", "0",
        "--Dashboard:Secret", Secret, "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Quirk.Server.Dashboard", "Information", "--Dashboard:ContentDir", Path.Combine(repo, "content"), .. pg is null ? Array.Empty<string>() : ["--postgres", pg],
    ];
    var app = await ServerApp.BuildAsync(serverArgs, l => l.SetMinimumLevel(LogLevel.Warning));
    await app.StartAsync();
    // Taken from the running app, so the workers' events pass through the same store object as the
    // server's own container hands out.
    var store = app.Services.GetRequiredService<Store>();
    var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    var list = Quirk.Server.Dashboard.LevelList.Read(Path.Combine(repo, "content"));

    // Devices, guest accounts for most of them, and scores for some, straight into the tables.
    var clock = Stopwatch.StartNew();
    // The fixed seed repeats the scores and the spread of first days from run to run. The device
    // ids and each worker's own Random are not seeded, so event streams differ.
    var rng = new Random(24);
    var devices = Enumerable.Range(0, deviceCount).Select(i => Guid.NewGuid().ToString("N")).ToArray();
    var firstMs = devices.Select(_ => now - (long)(rng.NextDouble() * 60 * 86_400_000L)).ToArray();
    // The tables are not created here, so the server must have been built first. One transaction
    // spares a commit for each statement, and the block closes the connection before the workers
    // start writing.
    await using (var c = Open(dataDir, pg))
    {
        await c.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await Insert(c, tx, "devices", ["device_id", "game_code", "created_ms"], devices.Select((d, i) => new object?[] { d, Game, firstMs[i] }));
        await Insert(c, tx, "accounts", ["account_id", "device_id", "game_code", "platform_type", "platform_account", "nickname", "head", "created_ms"],
            devices.Where((_, i) => i % 4 != 0).Select((d, i) => new object?[] { "a" + d[1..], d, Game, "guest", "", "player" + i, "", now }));
        // Remainder 1 lies within the devices given accounts above (remainders 1 to 3), so each
        // score has an account. With 200,000 devices a quarter is 50,000, just the cap.
        var scored = devices.Where((_, i) => i % 4 == 1).Take(50_000).ToList();
        await Insert(c, tx, "rank_total", ["account_id", "rank_name", "game_code", "user_name", "user_head", "score", "achieved_ms"],
            scored.Select((d, i) => new object?[] { "a" + d[1..], "normal", Game, "player" + i, 1, (double)rng.Next(100_000), now - i }));
        // The integer division turns milliseconds into whole UTC days since 1970: 172,800,005
        // gives day 2.
        await Insert(c, tx, "rank_daily", ["day", "account_id", "rank_name", "game_code", "user_name", "user_head", "score", "achieved_ms"],
            scored.Take(20_000).Select((d, i) => new object?[] { now / 86_400_000, "a" + d[1..], "normal", Game, "player" + i, 1, (double)rng.Next(100_000), now - i }));
        await tx.CommitAsync();
    }
    Console.WriteLine($"devices, accounts and scores in {clock.Elapsed.TotalSeconds:F1} s");

    // Each device plays the list from the start, for as many events as it has (5 on average),
    // failing some chapters, in one or more sessions; its batches go through the store one by one.
    clock.Restart();
    // Some chapters whose puzzles send no start of their own, as the game's do.
    var startless = new HashSet<string> { "Level2_Tears", "Level2_Plaster", "Level9_Call", "Level12_Beach", "Level13_Party" };
    long sent = 0;
    // Shared by the workers as a ticket counter. It starts at -1 because Interlocked.Increment
    // returns the new value, so the first device claimed is 0 and no index is handed out twice.
    var next = -1;
    var perDevice = targetEvents / (double)deviceCount;
    var workers = Enumerable.Range(0, pg is null ? 2 : 8).Select(_ => Task.Run(async () =>
    {
        var r = new Random();
        while (true)
        {
            var i = Interlocked.Increment(ref next);
            if (i >= devices.Length) return;
            // Draws from an exponential distribution with mean perDevice: many devices send
            // little, a few send a lot. With a mean of 5, a draw of 0.5 gives 3 events and 0.9
            // gives 12. Taking 1 - NextDouble() keeps the logarithm away from zero.
            var budget = Math.Max(2, (int)Math.Round(-Math.Log(1 - r.NextDouble()) * perDevice));
            var events = Play(list, startless, budget, firstMs[i], r);
            // Batches go in order and the last may be short: 250 events go as 100, 100 and 50.
            for (var at = 0; at < events.Count; at += 100)
                await store.AddAnalyticsAsync(Game, devices[i], events.Skip(at).Take(100).ToList(), now, default);
            var total = Interlocked.Add(ref sent, events.Count);
            if (i % 20_000 == 0) Console.WriteLine($"  {i:N0} devices, {total:N0} events, {clock.Elapsed.TotalSeconds:F0} s");
        }
    })).ToArray();
    await Task.WhenAll(workers);
    var loadSeconds = clock.Elapsed.TotalSeconds;
    Console.WriteLine($"{sent:N0} events kept with their counts in {loadSeconds:F1} s ({sent / loadSeconds:N0} a second)");

    if (pg is not null)
    {
        await using var c = Open(dataDir, pg);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // Gives the planner fresh statistics after the bulk load instead of leaving the timings to
        // when autovacuum happens to run. PostgreSQL refuses VACUUM inside a transaction, so none
        // is opened.
        cmd.CommandText = "VACUUM ANALYZE";
        await cmd.ExecuteNonQueryAsync();
    }

    var rows = await TimeRequests(storage, ServerApp.BaseAddress(app));
    // The first server must be stopped before dash_meta is emptied, so that the next one is what
    // finds it empty.
    await app.StopAsync();
    await app.DisposeAsync();

    // The counts forgotten: a server's start counts every stored event again.
    await using (var c = Open(dataDir, pg))
    {
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM dash_meta";
        await cmd.ExecuteNonQueryAsync();
    }
    clock.Restart();
    // This server is built but not started, so the figure covers BuildAsync alone.
    var again = await ServerApp.BuildAsync(serverArgs, l => l.SetMinimumLevel(LogLevel.Warning));
    var recount = clock.Elapsed.TotalSeconds;
    Console.WriteLine($"start with a recount of {sent:N0} events: {recount:F1} s");
    await again.DisposeAsync();
    rows.Add($"| {storage} | ingest: events kept with their counts | {sent / loadSeconds:N0} events/s | | |");
    rows.Add($"| {storage} | start with a recount of every event | {recount:F1} s | | |");
    return rows;
}

async Task<List<string>> TimeRequests(string storage, string baseAddress)
{
    using var http = new HttpClient { BaseAddress = new Uri(baseAddress) };
    http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
    var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    // Six days back plus today makes the seven days in the row's name; 364 below makes 365 in the
    // same way.
    var weekAgo = DateTime.UtcNow.AddDays(-6).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    var yearAgo = DateTime.UtcNow.AddDays(-364).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    (string Name, string Path)[] requests =
    [
        ("funnel", "/dashboard/api/funnel"),
        ("chapters", "/dashboard/api/chapters"),
        ("activity, 7 days by the hour", $"/dashboard/api/activity?step=hour&from={weekAgo}&to={today}"),
        ("activity, a year by the day", $"/dashboard/api/activity?step=day&from={yearAgo}&to={today}"),
        ("devices", "/dashboard/api/devices"),
        ("rankings (top 20, today and all time)", "/dashboard/api/rankings"),
        ("games", "/dashboard/api/games"),
    ];
    var rows = new List<string>();
    foreach (var (name, path) in requests)
    {
        var times = new List<double>();
        // The first three answers warm up the server and its caches and are not recorded, which
        // leaves 30 timings.
        for (var i = 0; i < 33; i++)
        {
            // The time includes reading the whole body, not just the headers. An error status
            // throws and ends the run rather than entering the figures.
            var t = Stopwatch.StartNew();
            using var answer = await http.GetAsync(path);
            var body = await answer.Content.ReadAsStringAsync();
            answer.EnsureSuccessStatusCode();
            if (i < 3) continue;
            times.Add(t.Elapsed.TotalMilliseconds);
            if (i == 3 && name == "funnel") Console.WriteLine("  funnel: " + Summary(body));
        }
        times.Sort();
        // With 30 sorted timings the median is index 15 (the upper of the middle two), the 95th
        // percentile index 28 and the slowest index 29.
        rows.Add($"| {storage} | {name} | {times[times.Count / 2]:F1} ms | {times[(int)(times.Count * 0.95)]:F1} ms | {times[^1]:F1} ms |");
        Console.WriteLine(rows[^1]);
    }
    return rows;
}

static string Summary(string funnel) => string.Join(" ", JsonDocument.Parse(funnel).RootElement.EnumerateArray().Take(5)
    .Select(l => $"{l.GetProperty("level").GetString()} {l.GetProperty("started")}/{l.GetProperty("finished")}/{l.GetProperty("failed")}")) + " ...";

// The events a player sends while playing the list from the start, until it has sent budget events.
static List<AnalyticsEventRow> Play(Quirk.Server.Dashboard.LevelList list, HashSet<string> startless, int budget, long firstMs, Random r)
{
    var events = new List<AnalyticsEventRow>(budget);
    // Joined with a running number in Add, this keeps event ids distinct between devices as well
    // as within one.
    var prefix = Guid.NewGuid().ToString("N")[..12];
    var ms = firstMs;
    void Add(string kind, string name, string? level, string? step)
    {
        var values = level is null ? "{}" : JsonSerializer.Serialize(new Dictionary<string, string> { ["level"] = level });
        events.Add(new AnalyticsEventRow($"{prefix}-{events.Count + 1}", kind, name, null, values, "", 0, ms, level, step));
        // The clock moves on after the event is stored, so the first event carries firstMs itself.
        // The gap is 2 to 62 seconds, and about one event in fifty adds one to five days.
        ms += 2_000 + r.Next(60_000);
        // Now and then the player leaves and comes back a few days later.
        if (r.NextDouble() < 0.02) ms += 86_400_000L * (1 + r.Next(5));
    }
    Add("start", "", null, null);
    var game = 1;
    while (events.Count < budget)
    {
        // The level index wraps round but game does not: with 10 levels, game 11 replays the first
        // level's chapters yet reports "level11".
        var level = list.Levels[(game - 1) % list.Count];
        foreach (var chapter in level.Chapters)
        {
            if (events.Count >= budget) break;
            var starts = !startless.Contains(chapter);
            if (starts) Add("event", "LevelStart", chapter, "start");
            // Each try fails with a chance of one in four, about one failure for three chapters.
            // The restart is sent without a further check, so a list can end one event over
            // budget.
            while (r.NextDouble() < 0.25 && events.Count < budget)
            {
                Add("event", "LevelFail", "level" + game, "fail");
                if (starts) Add("event", "LevelStart", chapter, "start");
            }
            if (events.Count < budget) Add("event", "LevelComplete", "level" + game, "complete");
        }
        game++;
    }
    return events;
}

// Returns a closed connection, which the caller opens and disposes. SQLite pooling is off so that
// disposing releases the file at once.
static DbConnection Open(string dataDir, string? pg) => pg is null
    ? new SqliteConnection($"Data Source={Path.Combine(dataDir, "quirk.db")};Pooling=false")
    : new NpgsqlConnection(pg);

// Sends one multi-row INSERT for each 500 rows, and none for an empty sequence. Each row must hold
// its values in the order of columns. Table and column names go into the SQL text as they are, so
// pass only constants. Eight columns make 4,000 parameters, and both databases limit how many a
// statement may have, so mind that before raising the chunk size.
static async Task Insert(DbConnection c, DbTransaction tx, string table, string[] columns, IEnumerable<object?[]> rows)
{
    foreach (var chunk in rows.Chunk(500))
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        var values = new List<string>();
        for (var i = 0; i < chunk.Length; i++)
        {
            var names = new List<string>();
            for (var k = 0; k < columns.Length; k++)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = $"@p{i}_{k}";
                p.Value = chunk[i][k] ?? DBNull.Value;
                cmd.Parameters.Add(p);
                names.Add(p.ParameterName);
            }
            values.Add("(" + string.Join(", ", names) + ")");
        }
        cmd.CommandText = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES {string.Join(", ", values)}";
        await cmd.ExecuteNonQueryAsync();
    }
}

static string FindRepo()
{
    // Climbs from the program's own folder, not the working directory, so the benchmark can be
    // started from anywhere. Parent is null at the root, which ends the search.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Quirk.sln"))) return d.FullName;
    throw new InvalidOperationException("Quirk.sln not found above " + AppContext.BaseDirectory);
}
