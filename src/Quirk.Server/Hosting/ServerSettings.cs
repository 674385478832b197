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
        };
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
