/*
 * Checks how SettingsLoader merges appsettings.json, environment variables and command line
 * options into one GameSettings, and how it words its refusals. Most tests write a file into a
 * temporary folder and call Load, which sets prefixed variables just for the length of the call.
 * The order of strength is the same for each setting tried: command line, then environment, then
 * file, then default. Trouble of any kind, from broken JSON to a pipe in the file's place, must
 * come out as a UsageException that names the file or the setting.
 */
using Quirk.Desktop.Cli;
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Tests.Support;
using Quirk.Testing;

namespace Quirk.Desktop.Tests.Hosting;

public class SettingsLoaderTests
{
    // A prefix of its own, so these variables reach no other test and no child process.
    private readonly string prefix = $"QUIRKTEST{Guid.NewGuid():N}_";

    /// <summary>
    /// Unlike a real start, the options are handed over ready made, so the command line parser
    /// plays no part here.
    /// </summary>
    private GameSettings Load(TempDir dir, Dictionary<string, string> env, CommandLineOptions cli)
    {
        foreach (var (k, v) in env) Environment.SetEnvironmentVariable(prefix + k, v);
        try
        {
            return SettingsLoader.Load(dir.Path, cli, prefix);
        }
        finally
        {
            // Null deletes the variable, also when the load throws.
            foreach (var k in env.Keys) Environment.SetEnvironmentVariable(prefix + k, null);
        }
    }

    [Fact]
    public void Command_line_beats_environment_beats_appsettings()
    {
        using var dir = new TempDir();
        dir.Write("appsettings.json", """{ "DataDir": "/from/file", "ContentDir": "/from/file/content", "LogFile": "/from/file.log" }""");

        var s = Load(dir, new() { ["DATADIR"] = "/from/env", ["LOGFILE"] = "/from/env.log" }, new CommandLineOptions { LogFile = "/from/cli.log" });

        // One setting is decided at each level: LogFile is in all three sources and comes from the
        // command line, DataDir from the environment, ContentDir from the file.
        Assert.Equal(new GameSettings { DataDir = "/from/env", ContentDir = "/from/file/content", LogFile = "/from/cli.log" }, s);
    }

    [Fact]
    public void Empty_values_and_a_missing_file_leave_the_defaults()
    {
        using var dir = new TempDir();
        // This load runs before the file is written, so it is the case of the missing file; the
        // next one has a file and a variable with empty values.
        var none = Load(dir, new(), new CommandLineOptions());
        dir.Write("appsettings.json", """{ "DataDir": "", "LogFile": "" }""");
        var empty = Load(dir, new() { ["CONTENTDIR"] = "" }, new CommandLineOptions());

        var defaults = new GameSettings { DataDir = DataFolder.Default() };
        Assert.Equal(defaults, none);
        Assert.Equal(defaults, empty);
    }

    [Fact]
    public void Relative_paths_are_taken_from_the_working_folder()
    {
        using var dir = new TempDir();
        var s = Load(dir, new(), new CommandLineOptions { DataDir = "save" });
        // The temporary folder holding appsettings.json is deliberately not the base here; the
        // path hangs on the directory the process was started in.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "save"), s.DataDir);
    }

    [Fact]
    public void A_broken_appsettings_file_is_a_usage_error_naming_it()
    {
        using var dir = new TempDir();
        // The text stops after the colon, so the JSON reader fails in the middle of a value.
        var file = dir.Write("appsettings.json", "{ \"DataDir\": ");
        var e = Assert.Throws<UsageException>(() => Load(dir, new(), new CommandLineOptions()));
        Assert.StartsWith($"{file} cannot be read: ", e.Message);
        // The parser's own words are passed on, but the whole message must fit on one line.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("""{ "DataDir": "/tmp/a\u0000b" }""", "DataDir: '/tmp/a\\0b' is not a path (it holds a NUL character)")]
    [InlineData("""{ "Services": { "TestUploadFile": "up\u0000load.png" } }""", "Services:TestUploadFile: 'up\\0load.png' is not a path (it holds a NUL character)")]
    [InlineData("""{ "Services": "on" }""", "Services: 'on' is not a section of settings (write it as { ... })")]
    [InlineData("""{ "Window": [1, 2] }""", "Window: a list is not a section of settings (write it as { ... })")]
    [InlineData("""{ "Window": [[1, 2], { "Width": 3 }] }""", "Window: a list is not a section of settings (write it as { ... })")]
    [InlineData("""{ "DataDir": { "Path": "/tmp" } }""", "DataDir: a section or a list is not a value")]
    [InlineData("""{ "Seed": [1] }""", "Seed: a section or a list is not a value")]
    public void A_setting_of_the_wrong_shape_is_a_usage_error_naming_it(string json, string message)
    {
        using var dir = new TempDir();
        dir.Write("appsettings.json", json);
        var e = Assert.Throws<UsageException>(() => Load(dir, new(), new CommandLineOptions()));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("{ /* where saves go */ \"DataDir\": \"/from/file\", // and the seed\n \"Seed\": 7, }", null)]
    [InlineData("\uFEFF{ \"DataDir\": \"/from/\\u0066ile\", \"Seed\": 7 }", null)]
    [InlineData("{ \"Seed\": 7, \"seed\": 8 }", "A duplicate key 'seed' was found.")]
    [InlineData("[ 7 ]", "Top-level JSON element must be an object. Instead, 'Array' was found.")]
    public void Appsettings_may_hold_comments_escapes_and_trailing_commas_but_not_a_key_twice(string json, string? problem)
    {
        using var dir = new TempDir();
        var file = dir.Write("appsettings.json", json);
        if (problem is null)
        {
            var s = Load(dir, new(), new CommandLineOptions());
            // Both good texts carry the same two values, so one check serves them.
            Assert.Equal(("/from/file", 7), (s.DataDir, s.Seed));
            return;
        }
        var e = Assert.Throws<UsageException>(() => Load(dir, new(), new CommandLineOptions()));
        Assert.Equal($"{file} cannot be read: {problem}", e.Message);
    }

    [Theory]
    [InlineData("a loop of links", "Too many levels of symbolic links")]
    [InlineData("a pipe", "it is a pipe, not a regular file")]
    [InlineData("a folder", "it is a folder, not a regular file")]
    [InlineData("a link to a device", "it is a character device, not a regular file")]
    public async Task Something_other_than_a_file_in_place_of_appsettings_is_a_usage_error_at_once(string what, string why)
    {
        using var dir = new TempDir();
        var file = dir["appsettings.json"];
        OddFiles.Make(what, file);
        // Opening a pipe that nobody writes to can block for ever. The load therefore runs on
        // another thread, and after 20 seconds the wait fails with a TimeoutException, which is
        // not the expected UsageException, instead of hanging the test run.
        var load = Task.Run(() => Load(dir, new(), new CommandLineOptions()));
        var e = await Assert.ThrowsAsync<UsageException>(() => load.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.StartsWith($"{file} cannot be read: ", e.Message);
        // Only a part of the reason is looked for, as the words around it may differ.
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// The command line can only switch drawing on: false there means the option was not given, so
    /// the first case still takes true from the file. In the second the environment's "false" beats
    /// the file, whose "True" is text and not a JSON boolean.
    /// </summary>
    [Theory]
    [InlineData("""{ "DebugDraw": true }""", null, false, true)]
    [InlineData("""{ "DebugDraw": "True" }""", "false", false, false)]
    [InlineData("{}", "true", false, true)]
    [InlineData("""{ "DebugDraw": false }""", "false", true, true)]
    public void Debug_drawing_is_a_setting_like_the_others(string file, string? env, bool cli, bool expected)
    {
        using var dir = new TempDir();
        dir.Write("appsettings.json", file);
        // A null env leaves the variable unset, which is a different case from an empty one.
        var vars = env is null ? new Dictionary<string, string>() : new() { ["DEBUGDRAW"] = env };
        Assert.Equal(expected, Load(dir, vars, new CommandLineOptions { DebugDraw = cli }).DebugDraw);
    }

    [Fact]
    public void A_debug_drawing_setting_that_is_not_true_or_false_is_a_usage_error()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<UsageException>(() => Load(dir, new() { ["DEBUGDRAW"] = "yes" }, new CommandLineOptions()));
        Assert.Equal("DebugDraw: 'yes' is not true or false", e.Message);
    }

    /// <summary>
    /// The XDG rules ask for an absolute path, so a relative one is ignored just like an unset or
    /// empty one, and the folder falls back to .local/share under the home. Both inputs are passed
    /// as arguments, so the test does not depend on the machine's own variables.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/quirk")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/quirk")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/quirk")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/quirk")]
    public void The_default_data_folder_follows_XDG(string? xdgDataHome, string home, string expected)
        => Assert.Equal(expected, DataFolder.Default(xdgDataHome, home));

    [Fact]
    public void Window_size_and_font_come_from_file_environment_and_command_line()
    {
        using var dir = new TempDir();
        dir.Write("appsettings.json", """{ "Window": { "Width": 600, "Height": 1000 }, "Font": { "Path": "/fonts/a.ttf" } }""");

        var fromFile = Load(dir, new(), new CommandLineOptions());
        // The environment gives only the width, so the height stays at the file's 1000: the
        // section is merged key by key and not replaced as a whole.
        var fromEnv = Load(dir, new() { ["WINDOW__WIDTH"] = "700", ["FONT__PATH"] = "/fonts/b.ttf" }, new CommandLineOptions());
        // The command line sets width and height together, so it beats the environment's 700 and
        // the file's 1000 at once.
        var fromCli = Load(dir, new() { ["WINDOW__WIDTH"] = "700" }, new CommandLineOptions { WindowSize = (800, 900) });

        Assert.Equal((600, 1000, "/fonts/a.ttf"), (fromFile.WindowWidth, fromFile.WindowHeight, fromFile.FontPath));
        Assert.Equal((700, 1000, "/fonts/b.ttf"), (fromEnv.WindowWidth, fromEnv.WindowHeight, fromEnv.FontPath));
        Assert.Equal((800, 900), (fromCli.WindowWidth, fromCli.WindowHeight));
    }

    /// <summary>
    /// One case is no number, one lies just below the range and one above it. The message quotes
    /// the value as it was given and writes the key as Window:Width, though it came from a variable
    /// named WINDOW__WIDTH.
    /// </summary>
    [Theory]
    [InlineData("wide")]
    [InlineData("0")]
    [InlineData("99999")]
    public void A_bad_window_size_setting_is_a_usage_error_naming_it(string width)
    {
        using var dir = new TempDir();
        var e = Assert.Throws<UsageException>(() => Load(dir, new() { ["WINDOW__WIDTH"] = width }, new CommandLineOptions()));
        Assert.Equal($"Window:Width: '{width}' is not a size in pixels (1 to 16384)", e.Message);
    }

    /// <summary>
    /// Unset stays null, so a caller can tell "no seed" from any number, and negative seeds are
    /// allowed. In the last case all three sources speak and 11 from the command line wins.
    /// </summary>
    [Theory]
    [InlineData("{}", null, null, null)]
    [InlineData("""{ "Seed": "" }""", null, null, null)]
    [InlineData("""{ "Seed": 7 }""", "-3", null, -3)]
    [InlineData("""{ "Seed": 7 }""", "-3", 11, 11)]
    public void The_seed_is_a_setting_that_can_be_left_unset(string file, string? env, int? cli, int? expected)
    {
        using var dir = new TempDir();
        dir.Write("appsettings.json", file);
        var vars = env is null ? new Dictionary<string, string>() : new() { ["SEED"] = env };
        Assert.Equal(expected, Load(dir, vars, new CommandLineOptions { Seed = cli }).Seed);
    }

    [Theory]
    [InlineData("{}", null, null, null)]
    [InlineData("""{ "StartLevel": "" }""", null, null, null)]
    [InlineData("""{ "StartLevel": "Level3" }""", "Level5", null, "Level5")]
    [InlineData("""{ "StartLevel": "Level3" }""", "Level5", "Level7", "Level7")]
    public void The_start_level_is_a_setting_and_the_command_line_wins(string file, string? env, string? cli, string? expected)
    {
        using var dir = new TempDir();
        dir.Write("appsettings.json", file);
        var vars = env is null ? new Dictionary<string, string>() : new() { ["STARTLEVEL"] = env };
        // The option is called Level on the command line side and StartLevel in the settings; the
        // loader carries the one over to the other.
        Assert.Equal(expected, Load(dir, vars, new CommandLineOptions { Level = cli }).StartLevel);
    }
}
