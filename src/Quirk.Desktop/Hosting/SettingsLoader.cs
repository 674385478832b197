/*
 * Merges the settings sources into one SettingsTable and turns its texts into a checked
 * GameSettings. Load adds the file, the environment and the command line in that order, since each
 * addition overwrites equal keys, then has CheckShapes look at the merged keys before the typed
 * readers (Pixels, Flag, Address and the like) fetch them one by one. Those readers get their text
 * through Value, where blank means unset, and either fall back or throw. Bad settings surface as a
 * UsageException naming the file or key, which Program.Run prints before it returns the usage exit
 * code.
 */
using System.Globalization;
using Quirk.Desktop.Cli;
using Quirk.Engine.IO;
using Quirk.Game.Net;

namespace Quirk.Desktop.Hosting;

/// <summary>
/// Reads appsettings.json beside the program, then QUIRK_ environment variables, then the command
/// line; a later source wins. Keys: DataDir, ContentDir, LogFile, Window:Width, Window:Height,
/// Font:Path, DebugDraw, Seed, StartLevel, Services:GameServer, Services:ParamServer, Services:UpdateHost,
/// Services:AppId, Services:KelvoKey, Services:Enabled, Services:Analytics, Services:AnalyticsKey, Services:BundleUpdate,
/// Services:TestUploadFile, Services:TestUploadName, Services:TestUploadUrl (QUIRK_DATADIR, QUIRK_WINDOW__WIDTH, QUIRK_SERVICES__APPID, ...).
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    /// <summary>
    /// AddEnvironment replaces each double underscore by a colon before it compares names, so a
    /// prefix must not contain one.
    /// </summary>
    public const string EnvironmentPrefix = "QUIRK_";

    public static GameSettings Load(string programDir, CommandLineOptions cli, string environmentPrefix = EnvironmentPrefix)
    {
        // Holds just the options that were given: an entry for an absent one would overwrite the
        // file's or the environment's value.
        var fromCli = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (cli.DataDir is not null) fromCli["DataDir"] = cli.DataDir;
        if (cli.ContentDir is not null) fromCli["ContentDir"] = cli.ContentDir;
        if (cli.LogFile is not null) fromCli["LogFile"] = cli.LogFile;
        if (cli.WindowSize is { } size)
        {
            // Written in the invariant culture because Pixels parses in it.
            fromCli["Window:Width"] = size.Width.ToString(CultureInfo.InvariantCulture);
            fromCli["Window:Height"] = size.Height.ToString(CultureInfo.InvariantCulture);
        }
        // A switch can only turn this on; without it the key stays out and the other sources
        // decide. Offline and NoAnalytics below work the same way, but only turn off.
        if (cli.DebugDraw) fromCli["DebugDraw"] = "true";
        if (cli.Seed is { } seed) fromCli["Seed"] = seed.ToString(CultureInfo.InvariantCulture);
        if (cli.Level is not null) fromCli["StartLevel"] = cli.Level;
        if (cli.GameServer is not null) fromCli["Services:GameServer"] = cli.GameServer;
        if (cli.ParamServer is not null) fromCli["Services:ParamServer"] = cli.ParamServer;
        if (cli.UpdateHost is not null) fromCli["Services:UpdateHost"] = cli.UpdateHost;
        if (cli.AppId is not null) fromCli["Services:AppId"] = cli.AppId;
        if (cli.KelvoKey is not null) fromCli["Services:KelvoKey"] = cli.KelvoKey;
        if (cli.Offline) fromCli["Services:Enabled"] = "false";
        if (cli.NoAnalytics) fromCli["Services:Analytics"] = "false";

        var file = Path.Combine(programDir, FileName);
        var config = new SettingsTable();
        // With no file at all, AddJson is skipped and the environment, the command line and the
        // defaults make up the settings.
        try
        {
            // Read here, as a regular file of bounded size: a pipe in its place would block the start for good.
            if (File.Exists(file) || RegularFile.IsSomethingElse(file))
                config.AddJson(RegularFile.ReadAllBytes(file, MaxFileBytes));
            config.AddEnvironment(environmentPrefix);
            config.Add(fromCli);
        }
        catch (UnsuitableFileException e)
        {
            throw new UsageException($"{file} cannot be read: it {e.Problem}");
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            // An inner exception's message is preferred when there is one, and it is folded to one
            // line for the console.
            throw new UsageException($"{file} cannot be read: {OneLine(e.InnerException?.Message ?? e.Message)}");
        }
        // Must come before the readers below, which ask for exact keys: "Seed": [7] is stored as
        // Seed:0, so Seed itself would read as unset and the clock would be used.
        CheckShapes(config);

        return new GameSettings
        {
            DataDir = FullPath(config, "DataDir") ?? DataFolder.Default(),
            ContentDir = FullPath(config, "ContentDir"),
            LogFile = FullPath(config, "LogFile"),
            WindowWidth = Pixels(config, "Window:Width", GameSettings.DefaultWindowWidth),
            WindowHeight = Pixels(config, "Window:Height", GameSettings.DefaultWindowHeight),
            FontPath = FullPath(config, "Font:Path"),
            DebugDraw = Flag(config, "DebugDraw"),
            Seed = Seed(config, "Seed"),
            StartLevel = Value(config, "StartLevel")?.Trim(),
            Services = Services(config),
        };
    }

    private static NetSettings Services(SettingsTable config)
    {
        // Supplies the fallbacks. They pass through the same checks as configured values, so a
        // changed default must keep the required form too.
        var d = new NetSettings();
        var appId = Value(config, "Services:AppId") ?? d.AppId;
        // The text is not trimmed here, so a space around the code makes it fail, as it does for
        // the two keys below.
        if (appId.Length != 10 || !appId.All(char.IsAsciiDigit))
            throw new UsageException($"Services:AppId: '{appId}' is not a game code of 10 digits");
        var key = Value(config, "Services:KelvoKey") ?? d.KelvoKey;
        if (key.Length != 32 || !key.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
            throw new UsageException($"Services:KelvoKey: '{key}' is not a key of 32 lowercase hexadecimal digits");
        var analyticsKey = Value(config, "Services:AnalyticsKey") ?? d.AnalyticsKey;
        if (analyticsKey.Length != 24 || !analyticsKey.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
            throw new UsageException($"Services:AnalyticsKey: '{analyticsKey}' is not a key of 24 lowercase hexadecimal digits");
        // Enabled and Analytics are on when unset, though Flag alone reads unset as false;
        // BundleUpdate uses Flag directly and so is off. For these three the value in NetSettings
        // is not consulted.
        return d with
        {
            GameServer = Address(config, "Services:GameServer") ?? d.GameServer,
            ParamServer = Address(config, "Services:ParamServer") ?? d.ParamServer,
            UpdateHost = Address(config, "Services:UpdateHost") ?? d.UpdateHost,
            AppId = appId,
            KelvoKey = key,
            Enabled = Value(config, "Services:Enabled") is null || Flag(config, "Services:Enabled"),
            Analytics = Value(config, "Services:Analytics") is null || Flag(config, "Services:Analytics"),
            AnalyticsKey = analyticsKey,
            BundleUpdate = Flag(config, "Services:BundleUpdate"),
            TestUploadFile = FullPath(config, "Services:TestUploadFile"),
            TestUploadName = Value(config, "Services:TestUploadName") ?? d.TestUploadName,
            TestUploadUrl = Address(config, "Services:TestUploadUrl"),
        };
    }

    /// <summary>
    /// Returns null when unset, leaving the fallback to the caller.
    /// </summary>
    private static string? Address(SettingsTable config, string key)
    {
        var text = Value(config, key);
        if (text is null) return null;
        // The built-in address is known to pass; the first address parsed loads the URI code (over 10 ms at start).
        if (text.Trim() == NetSettings.DefaultBase) return NetSettings.DefaultBase;
        // The scheme test is needed besides the parse, since other absolute URIs, such as file
        // ones, parse as well. A query, fragment or user name is refused.
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new UsageException($"{key}: '{text}' is not an http or https address");
        // Gives back the trimmed text rather than the Uri's normalised form.
        return text.Trim();
    }

    private static int Pixels(SettingsTable config, string key, int fallback)
    {
        var text = Value(config, key);
        if (text is null) return fallback;
        // NumberStyles.None takes digits only, so "+540" and "-5" fail to parse, while "0" and
        // "16385" parse and fail the range.
        if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > GameSettings.MaxWindowSide)
            throw new UsageException($"{key}: '{text}' is not a size in pixels (1 to {GameSettings.MaxWindowSide})");
        return n;
    }

    private static int? Seed(SettingsTable config, string key)
    {
        var text = Value(config, key);
        if (text is null) return null;
        // A minus sign is allowed, so "-7" is a seed; "2.5" and 2147483648, one above the int
        // range, are both refused.
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"{key}: '{text}' is not a whole number");
        return n;
    }

    private static bool Flag(SettingsTable config, string key)
    {
        var v = Value(config, key);
        if (v is null) return false;
        // TryParse ignores case, so the "True" that the JSON readers store passes; "1" and "yes"
        // throw.
        if (bool.TryParse(v.Trim(), out var on)) return on;
        throw new UsageException($"{key}: '{v}' is not true or false");
    }

    // An empty value reads as unset, so appsettings.json can list a key without fixing it.
    private static string? Value(SettingsTable config, string key)
    {
        // The table is already merged, so a blank value from a later source hides an earlier one
        // and gives the default. The text comes back untrimmed; callers trim where spaces should
        // not matter.
        var v = config[key];
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }

    private static string? FullPath(SettingsTable config, string key)
    {
        var path = Value(config, key);
        if (path is null) return null;
        // Path.GetFullPath would throw an ArgumentException on a NUL, which Load does not turn
        // into a UsageException. The message shows it as a visible \0.
        if (path.Contains('\0')) throw new UsageException($"{key}: '{path.Replace("\0", "\\0")}' is not a path (it holds a NUL character)");
        // A relative path is resolved against the current directory, not the program's folder.
        return Path.GetFullPath(path);
    }

    /// <summary>The longest appsettings.json read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly string[] Sections = ["Window", "Font", "Services"];

    /// <summary>
    /// A new setting needs its key here as well as in its reader, or a list or section given for it
    /// goes unnoticed.
    /// </summary>
    private static readonly string[] Values =
    [
        "DataDir", "ContentDir", "LogFile", "DebugDraw", "Seed", "Window:Width", "Window:Height", "Font:Path",
        "Services:GameServer", "Services:ParamServer", "Services:UpdateHost", "Services:AppId", "Services:KelvoKey", "Services:Enabled",
        "Services:Analytics", "Services:AnalyticsKey", "Services:BundleUpdate", "Services:TestUploadFile", "Services:TestUploadName", "Services:TestUploadUrl",
    ];

    /// <summary>A section given as a value or a list, or a value given as a section or a list, would be left out without a word.</summary>
    private static void CheckShapes(SettingsTable config)
    {
        foreach (var key in Sections)
        {
            // An empty section is stored with a null value and a JSON null as empty text; both
            // pass as a section with nothing set.
            if (config[key] is { } v && v.Length > 0)
                throw new UsageException($"{key}: '{v}' is not a section of settings (write it as {{ ... }})");
            var children = config.Children(key);
            // "Window": [540, 960] is stored as Window:0 and Window:1, so names made only of
            // digits betray a list. The count is tested first because All is true of no children.
            if (children.Count > 0 && children.All(c => c.All(char.IsAsciiDigit)))
                throw new UsageException($"{key}: a list is not a section of settings (write it as {{ ... }})");
        }
        foreach (var key in Values)
            if (config.Children(key).Count > 0)
                throw new UsageException($"{key}: a section or a list is not a value");
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
