using System.Globalization;

namespace Quirk.Server.Hosting;

/// <summary>
/// The server's settings: appsettings.json beside the program, then QUIRK_SERVER_ environment
/// variables, then the command line (a later one wins; empty values count as unset).
/// </summary>
public sealed record ServerSettings
{
    public const string EnvironmentPrefix = "QUIRK_SERVER_";
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "DataDir",
        ["--postgres"] = "ConnectionStrings:Postgres",
        ["--update-dir"] = "UpdateDir",
        ["--seed"] = "SeedFile",
    };

    /// <summary>Holds the SQLite file and the uploads.</summary>
    public required string DataDir { get; init; }

    /// <summary>When set, the store is this PostgreSQL database instead of SQLite.</summary>
    public string? Postgres { get; init; }

    /// <summary>The folder served as the resource update folder.</summary>
    public required string UpdateDir { get; init; }

    public required string SeedFile { get; init; }

    /// <summary>Requests a second per client address (0: no limit), and the burst allowed above that.</summary>
    public int RatePerSecond { get; init; } = 20;

    public int RateBurst { get; init; } = 60;

    public long MaxBodyBytes { get; init; } = 16 * 1024;

    public long MaxUploadBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>The largest batch of analytics events a request may carry.</summary>
    public long MaxAnalyticsBytes { get; init; } = 64 * 1024;

    /// <summary>Entries in a ranking's answer.</summary>
    public int RankTop { get; init; } = 50;

    /// <summary>How long a stopping server waits for the requests still running.</summary>
    public int ShutdownSeconds { get; init; } = 10;

    /// <summary>The highest score a ranking takes.</summary>
    public double MaxScore { get; init; } = 1_000_000_000;

    /// <summary>New devices one client address may register in a window (0: no limit).</summary>
    public int RegistrationsPerAddress { get; init; } = 30;

    public int RegistrationWindowSeconds { get; init; } = 3600;

    /// <summary>Bytes of pictures an account keeps; beyond that its oldest go first.</summary>
    public long UploadBytesPerAccount { get; init; } = 8 * 1024 * 1024;

    /// <summary>Bytes of pictures the server keeps in all; beyond that the oldest go first.</summary>
    public long UploadBytesTotal { get; init; } = 1024L * 1024 * 1024;

    /// <summary>Addresses of the proxies whose forwarded header names the client (empty: none is trusted).</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>"plain" (a line a person reads) or "json" (one object a line, for a log collector).</summary>
    public string LogFormat { get; init; } = "plain";

    public PostgresPool Pool { get; init; } = new();

    public string SqliteFile => Path.Combine(DataDir, "quirk.db");

    public string UploadDir => Path.Combine(DataDir, "uploads");

    public static ServerSettings From(IConfiguration config)
    {
        var dataDir = Full(Value(config, "DataDir")) ?? DefaultDataDir();
        return new ServerSettings
        {
            DataDir = dataDir,
            Postgres = Value(config, "ConnectionStrings:Postgres"),
            UpdateDir = Full(Value(config, "UpdateDir")) ?? Path.Combine(dataDir, "update"),
            SeedFile = Full(Value(config, "SeedFile")) ?? Path.Combine(AppContext.BaseDirectory, "seed.json"),
            RatePerSecond = Number(config, "RateLimit:PermitsPerSecond", 20, 0, 1_000_000),
            RateBurst = Number(config, "RateLimit:Burst", 60, 1, 1_000_000),
            MaxBodyBytes = Number(config, "Limits:MaxBodyBytes", 16 * 1024, 1024, 1 << 24),
            MaxUploadBytes = Number(config, "Limits:MaxUploadBytes", 2 * 1024 * 1024, 1024, 1 << 28),
            MaxAnalyticsBytes = Number(config, "Limits:MaxAnalyticsBytes", 64 * 1024, 1024, 1 << 24),
            RankTop = Number(config, "Ranking:Top", 50, 1, 1000),
            ShutdownSeconds = Number(config, "ShutdownSeconds", 10, 0, 3600),
            MaxScore = Number(config, "Ranking:MaxScore", 1_000_000_000, 1, int.MaxValue),
            RegistrationsPerAddress = Number(config, "Registration:PerAddress", 30, 0, 1_000_000),
            RegistrationWindowSeconds = Number(config, "Registration:WindowSeconds", 3600, 1, 7 * 86400),
            UploadBytesPerAccount = Number(config, "Uploads:BytesPerAccount", 8 * 1024 * 1024, 1024, int.MaxValue),
            UploadBytesTotal = Bytes(config, "Uploads:BytesTotal", 1024L * 1024 * 1024),
            TrustedProxies = Addresses(config, "Proxy:Trusted"),
            LogFormat = Choice(config, "LogFormat", "plain", "plain", "json"),
            Pool = new PostgresPool
            {
                Size = Number(config, "Postgres:PoolSize", 0, 0, 10_000),
                Processes = Number(config, "Postgres:Processes", 1, 1, 1000),
                SpareConnections = Number(config, "Postgres:SpareConnections", 10, 0, 10_000),
                IdleSeconds = Number(config, "Postgres:IdleSeconds", 5, 1, 3600),
            },
        };
    }

    private static long Bytes(IConfiguration config, string key, long fallback)
    {
        var text = Value(config, key);
        if (text is null) return fallback;
        if (long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1024) return n;
        throw new InvalidOperationException($"{key}: '{text}' is not a number of bytes (1024 or more)");
    }

    private static string Choice(IConfiguration config, string key, string fallback, params string[] allowed)
    {
        var text = Value(config, key)?.Trim().ToLowerInvariant();
        if (text is null) return fallback;
        return allowed.Contains(text) ? text : throw new InvalidOperationException($"{key}: '{text}' is not one of {string.Join(", ", allowed)}");
    }

    /// <summary>A list of addresses separated by commas or spaces.</summary>
    private static System.Net.IPAddress[] Addresses(IConfiguration config, string key)
    {
        var text = Value(config, key);
        if (text is null) return [];
        return text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries)
            .Select(a => System.Net.IPAddress.TryParse(a, out var ip) ? ip : throw new InvalidOperationException($"{key}: '{a}' is not an IP address"))
            .ToArray();
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "quirk-server");
    }

    private static int Number(IConfiguration config, string key, int fallback, int min, int max)
    {
        var text = Value(config, key);
        if (text is null) return fallback;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        throw new InvalidOperationException($"{key}: '{text}' is not a whole number from {min} to {max}");
    }

    private static string? Value(IConfiguration config, string key) => string.IsNullOrWhiteSpace(config[key]) ? null : config[key];

    private static string? Full(string? path) => path is null ? null : Path.GetFullPath(path);
}
