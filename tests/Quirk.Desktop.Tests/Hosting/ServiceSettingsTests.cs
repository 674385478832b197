/*
 * Loads the online services' settings through the real SettingsLoader and command line parser, and
 * checks which source wins, which values are refused and where the results end up in the game.
 * Load does the common work: it writes an appsettings.json into a temporary folder, sets
 * environment variables under a prefix unique to the test, and returns the Services part. A
 * refused value surfaces as a UsageException whose message starts with the setting's key. The last
 * test goes one step further and creates a session, then reads the addresses the game builds from
 * the settings.
 */
using Quirk.Desktop.Cli;
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Tests.Support;
using Quirk.Engine.Logging;
using Quirk.Game.Net;
using Quirk.Game.SDKFramework;

namespace Quirk.Desktop.Tests.Hosting;

/// <summary>The online services' addresses and keys, from appsettings.json, QUIRK_ variables and the command line, to the game.</summary>
[Collection(WorldCollection.Name)]
public sealed class ServiceSettingsTests
{
    /// <summary>
    /// Environment variables belong to the whole process, so a fresh prefix for each test instance
    /// keeps tests from seeing one another's values.
    /// </summary>
    private readonly string prefix = $"QUIRKTEST{Guid.NewGuid():N}_";

    private NetSettings Load(string file, Dictionary<string, string> env, params string[] args)
    {
        using var dir = new TempDir();
        dir.Write("appsettings.json", file);
        foreach (var (k, v) in env) Environment.SetEnvironmentVariable(prefix + k, v);
        try
        {
            return SettingsLoader.Load(dir.Path, CommandLineParser.Parse(args), prefix).Services;
        }
        finally
        {
            // Setting a variable to null deletes it. This stands in a finally because many tests
            // expect the load to throw.
            foreach (var k in env.Keys) Environment.SetEnvironmentVariable(prefix + k, null);
        }
    }

    [Fact]
    public void Each_setting_comes_from_the_file_the_environment_or_the_command_line_and_the_rest_keep_the_local_server()
    {
        // Each source supplies something: GameServer comes from the file and loses its trailing
        // slash, ParamServer is in the file but the environment wins, AppId is in all three and
        // the command line wins, and UpdateHost is given on the command line alone. A double
        // underscore in a variable's name stands for the colon between section and key.
        var s = Load("""{ "Services": { "GameServer": "http://file:1/", "ParamServer": "http://file:2", "AppId": "", "KelvoKey": "00000000000000000000000000000000" } }""",
            new() { ["SERVICES__PARAMSERVER"] = "https://env:3", ["SERVICES__APPID"] = "2000000002" },
            "--app-id", "3000000003", "--update-host", "http://cli:4");

        Assert.Equal(new NetSettings
        {
            GameServer = "http://file:1",
            ParamServer = "https://env:3",
            UpdateHost = "http://cli:4",
            AppId = "3000000003",
            KelvoKey = "00000000000000000000000000000000",
        }, s);
        // The whole object is compared, so a change to any setting that takes part in its equality
        // is noticed.
        Assert.Equal(new NetSettings(), Load("{}", new()));
        Assert.Equal("http://127.0.0.1:5080", new NetSettings().GameServer);
    }

    [Fact]
    public void The_bundle_update_is_off_unless_set_and_the_test_upload_takes_its_file_name_and_address_from_the_settings()
    {
        Assert.Equal((false, null, "upload-test.png", null), Of(Load("{}", new())));
        var s = Load("""{ "Services": { "BundleUpdate": true, "TestUploadFile": "pic.png", "TestUploadName": "", "TestUploadUrl": "http://up:9/app/v1/upload/image" } }""",
            new() { ["SERVICES__TESTUPLOADNAME"] = "mine.png" });
        // The relative file name comes back as a full path, taken from the working folder and not
        // from the folder of appsettings.json.
        Assert.Equal((true, Path.GetFullPath("pic.png"), "mine.png", "http://up:9/app/v1/upload/image"), Of(s));
        // "up" is not a full address, so the load itself fails, before anything is uploaded.
        Assert.StartsWith("Services:TestUploadUrl: ", Assert.Throws<UsageException>(() => Load("""{ "Services": { "TestUploadUrl": "up" } }""", new())).Message);

        static (bool, string?, string, string?) Of(NetSettings n) => (n.BundleUpdate, n.TestUploadFile, n.TestUploadName, n.TestUploadUrl);
    }

    /// <summary>
    /// In the last case the file says true and --offline still wins: the switch can only turn the
    /// services off.
    /// </summary>
    [Theory]
    [InlineData("{}", new string[0], true)]
    [InlineData("{ \"Services\": { \"Enabled\": false } }", new string[0], false)]
    [InlineData("{ \"Services\": { \"Enabled\": \"\" } }", new string[0], true)]
    [InlineData("{ \"Services\": { \"Enabled\": true } }", new[] { "--offline" }, false)]
    public void The_services_start_unless_the_file_or_offline_turn_them_off(string file, string[] args, bool enabled) =>
        Assert.Equal(enabled, Load(file, new(), args).Enabled);

    /// <summary>
    /// Each value is wrong in its own way: a scheme other than http or https, text that is no
    /// address, an address with a query, an id of 5 digits where 10 are accepted above, and a key
    /// in capital letters where small ones are accepted below.
    /// </summary>
    [Theory]
    [InlineData("--game-server", "ftp://host", "Services:GameServer")]
    [InlineData("--param-server", "not an address", "Services:ParamServer")]
    [InlineData("--update-host", "http://host/?q=1", "Services:UpdateHost")]
    [InlineData("--app-id", "12345", "Services:AppId")]
    [InlineData("--kelvo-key", "5F1C0A9E3B7D42C8A6E0F9B1D3C5A7E2", "Services:KelvoKey")]
    public void A_bad_value_is_a_usage_error_naming_the_setting(string option, string value, string key)
    {
        var e = Assert.Throws<UsageException>(() => Load("{}", new(), option, value));
        Assert.StartsWith(key + ": ", e.Message);
    }

    [Fact]
    public void Analytics_is_on_with_its_key_unless_a_setting_or_no_analytics_turns_it_off()
    {
        var d = Load("{}", new());
        Assert.Equal((true, "3f9a0b7d51e2c8a6d4b0e17c"), (d.Analytics, d.AnalyticsKey));
        Assert.False(Load("""{ "Services": { "Analytics": false } }""", new()).Analytics);
        Assert.False(Load("{}", new() { ["SERVICES__ANALYTICS"] = "false" }).Analytics);
        // The switch beats a file that says true outright.
        Assert.False(Load("""{ "Services": { "Analytics": true } }""", new(), "--no-analytics").Analytics);
        Assert.Equal("00000000000000000000000a", Load("{}", new() { ["SERVICES__ANALYTICSKEY"] = "00000000000000000000000a" }).AnalyticsKey);
        // This is the default key in capitals: the letters' case alone makes it a bad value.
        Assert.StartsWith("Services:AnalyticsKey: ", Assert.Throws<UsageException>(() => Load("""{ "Services": { "AnalyticsKey": "3F9A0B7D51E2C8A6D4B0E17C" } }""", new())).Message);
        Assert.StartsWith("Services:Analytics: ", Assert.Throws<UsageException>(() => Load("{}", new() { ["SERVICES__ANALYTICS"] = "maybe" })).Message);
    }

    [Fact]
    public void The_session_hands_the_settings_to_the_game()
    {
        using var dir = new TempDir();
        var services = new NetSettings { GameServer = "http://game:1", ParamServer = "http://params:2", UpdateHost = "http://update:3", KelvoKey = "0123456789abcdef0123456789abcdef" };
        using var session = GameSession.Create(new GameSettings { DataDir = dir["data"], ContentDir = Fixtures.Content, Services = services },
            headless: true, AppContext.BaseDirectory, new MemoryLogSink());

        // The game reads its addresses from static members, shared by the whole process. Another
        // session created at the same time could change them under this test, so it belongs in the
        // collection, whose tests do not run side by side.
        Assert.Equal("http://game:1/app/v1/member/register", ParamsDefine.KELVOSERVER_URL_LOGIN);
        // The parameter address carries the KelvoKey as its last segment.
        Assert.Equal("http://params:2/gameserver/app/v1/gameParam/0123456789abcdef0123456789abcdef", ParamsDefine.KELVOPARAMS_URL);
        Assert.Equal("http://update:3/gameupdate/quirk/resource/", SDKData.GAME_UPDATE_BOUNDLE);
    }
}
