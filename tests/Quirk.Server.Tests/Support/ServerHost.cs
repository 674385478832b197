using System.Data.Common;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quirk.Server.Tests.Support;

/// <summary>A real server in this process on a free loopback port, with a data folder of its own and its log kept.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string GameCode = "1000000001";
    public const string ParamKey = "5f1c0a9e3b7d42c8a6e0f9b1d3c5a7e2";

    public static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly WebApplication app;
    private readonly MemoryLoggerProvider logs;
    private readonly Postgres.Database? database;
    private readonly bool ownsDataDir;

    private ServerHost(WebApplication app, MemoryLoggerProvider logs, string dataDir, bool ownsDataDir, Postgres.Database? database, string? postgres)
    {
        this.app = app;
        this.logs = logs;
        this.database = database;
        this.ownsDataDir = ownsDataDir;
        DataDir = dataDir;
        PostgresConnection = postgres;
        // Port 0 lets the system pick a port, so the address is known only once the app has
        // started; StartAsync therefore constructs the host last.
        Base = ServerApp.BaseAddress(app);
    }

    public string Base { get; }
    public string DataDir { get; }
    public string UpdateDir => Path.Combine(DataDir, "update");
    public string? PostgresConnection { get; }
    public IReadOnlyList<string> Logs => logs.Lines;

    /// <summary>The request lines of the server's log ("POST /app/v1/mobile/register 200 ...").</summary>
    public IEnumerable<string> Requests => Logs.Where(l => l.StartsWith("Quirk.Server.Requests: ", StringComparison.Ordinal))
        .Select(l => l["Quirk.Server.Requests: ".Length..]);

    /// <param name="postgres">Run over a fresh PostgreSQL database instead of SQLite.</param>
    /// <param name="dataDir">A data folder to share with an earlier host (kept afterwards).</param>
    public static async Task<ServerHost> StartAsync(bool postgres = false, string? dataDir = null, params string[] extra)
    {
        // Must be read before the next line fills dataDir in; after that a caller's folder and a
        // generated one look alike, and DisposeAsync could not tell which to delete.
        var owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "quirk-server-tests", Guid.NewGuid().ToString("N"));
        var database = postgres ? await Postgres.CreateDatabaseAsync() : null;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--RateLimit:PermitsPerSecond", "0" };
        if (database is not null) args.AddRange(["--postgres", database.ConnectionString]);
        args.AddRange(extra);
        var logs = new MemoryLoggerProvider();
        var app = await ServerApp.BuildAsync([.. args], l => l.AddProvider(logs));
        await app.StartAsync();
        return new ServerHost(app, logs, dataDir, owns, database, database?.ConnectionString);
    }

    /// <summary>
    /// Leaves the folder and database in place, so another host given the same DataDir can start on
    /// what this one wrote.
    /// </summary>
    public Task StopAsync() => app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        if (database is not null) await database.DisposeAsync();
        // Pooled SQLite connections keep quirk.db open after use, which can make the delete below
        // fail on Windows. This clears the pools of the whole process, not just this host's.
        SqliteConnection.ClearAllPools();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); }
            catch (IOException) { }
        }
    }

    public Task<Answer> PostAsync(string path, params (string Key, string Value)[] form)
        => SendAsync(new HttpRequestMessage(HttpMethod.Post, Base + path) { Content = new FormUrlEncodedContent(form.Select(p => KeyValuePair.Create(p.Key, p.Value))) });

    public Task<Answer> GetAsync(string path, params (string Key, string Value)[] query)
    {
        // Escapes names and values, so ("rankName", "a b") becomes "?rankName=a%20b"; without
        // pairs the path goes out with no question mark.
        var q = query.Length == 0 ? "" : "?" + string.Join("&", query.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        return SendAsync(new HttpRequestMessage(HttpMethod.Get, Base + path + q));
    }

    // Asks before it sends a body (Expect: 100-continue) and waits for the go-ahead as long as it
    // takes. A server refusing a body too large answers at once and closes the connection without
    // reading the body; a client that sends it anyway may have the connection reset under it before
    // it reads that answer (it races the server's close, and loses when the machine is busy).
    private static readonly HttpClient AskFirst = new(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(60) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>Sends a request whose body the server should refuse before reading it.</summary>
    public static async Task<Answer> SendAskingFirstAsync(HttpRequestMessage request)
    {
        request.Headers.ExpectContinue = true;
        using var response = await AskFirst.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.ToString());
    }

    /// <summary>
    /// Reads the body to a string before the response is disposed, so the Answer can be kept. An
    /// error status is returned, not thrown, which lets tests assert on it; a timeout or failed
    /// connection still throws.
    /// </summary>
    public static async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, text, response.Headers.RetryAfter?.ToString());
    }

    /// <summary>A registered device and its guest account.</summary>
    public async Task<(string Device, string Account)> NewPlayerAsync(string nickname = "player")
    {
        // The device id from the first answer is the key to the second call, so the order is
        // fixed.
        var device = (await PostAsync("/app/v1/mobile/register", ("gameCode", GameCode))).Content("kelvoUdid");
        var account = (await PostAsync("/app/v1/member/register", ("kelvoUdid", device), ("platformType", "guest"), ("nikename", nickname), ("gameCode", GameCode))).Content("kelvoAccount");
        return (device, account);
    }

    /// <summary>
    /// The account id travels in the "kelvoUdid" field here and in RankAsync, whereas
    /// member/register takes the device id under that name.
    /// </summary>
    public Task<Answer> UploadScoreAsync(string account, string name, string score, string rank = "normal", string head = "1")
        => PostAsync("/app/v1/rank/upload", ("kelvoUdid", account), ("userHead", head), ("userName", name), ("rankName", rank), ("userScore", score), ("gameCode", GameCode));

    public Task<Answer> RankAsync(string which, string account, string rank = "normal")
        => GetAsync("/app/v1/rank/" + which, ("kelvoUdid", account), ("rankName", rank), ("gameCode", GameCode));

    /// <summary>Runs SQL on the server's database directly, as an operator would.</summary>
    public async Task ExecSqlAsync(string sql, params (string Name, object Value)[] args)
    {
        // Opens a connection of its own beside the server's, on quirk.db in DataDir or on the
        // PostgreSQL database, so the SQL must suit the storage this host was started with.
        await using DbConnection c = PostgresConnection is null
            ? new SqliteConnection($"Data Source={Path.Combine(DataDir, "quirk.db")}")
            : new NpgsqlConnection(PostgresConnection);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        await cmd.ExecuteNonQueryAsync();
    }

    public sealed record Answer(HttpStatusCode Status, string Text, string? RetryAfter)
    {
        /// <summary>
        /// Parses Text afresh on each access and throws when the body is not JSON, so check Status
        /// first where an error page is possible.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Text).RootElement;

        public int Code => Json.GetProperty("code").GetInt32();

        /// <summary>
        /// Throws if "content" or the member is missing or the member is not a string; a JSON null
        /// comes back as null despite the return type.
        /// </summary>
        public string Content(string member) => Json.GetProperty("content").GetProperty(member).GetString()!;
    }
}
