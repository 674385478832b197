using System.Text.RegularExpressions;
using Quirk.Desktop.Tests.Support;

namespace Quirk.Desktop.Tests.EndToEnd;

/// <summary>The real program, started as a child process the way a player or a check starts it.</summary>
public sealed class DesktopRunTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("--headless --bogus", "unknown option '--bogus'")]
    [InlineData("--headless --frames", "--frames needs a value")]
    [InlineData("--headless --frames 2x", "--frames: '2x' is not a whole number of frames")]
    [InlineData("--headless --frames 1 --seconds 1", "--frames and --seconds cannot be used together")]
    [InlineData("--headless --frames 3 --screenshot a.png", "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData("--headless --input missing.txt", "--input: cannot read")]
    [InlineData("--headless --input bad.txt", "bad.txt:2: unknown event 'tap': 0.5 tap 1 1")]
    [InlineData("--headless --frames 1 --content-dir {content} --scene Nowhere", "--scene: there is no scene named 'Nowhere'")]
    public void Usage_and_script_errors_exit_2_with_one_line_naming_them(string commandLine, string message)
    {
        dir.Write("bad.txt", "0 down 1 1\n0.5 tap 1 1\n");
        var args = commandLine.Replace("{content}", Fixtures.Content).Split(' ');

        var r = DesktopProcess.Run(dir.Path, args);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(message, line);
    }

    [Fact]
    public void A_run_ends_with_0_after_its_frames_and_creates_the_data_folder()
    {
        var data = dir["nested/data"];
        dir.Write("in.txt", "0 down 540 960\n0.1 move 600 900\n0.2 up\n");

        var r = DesktopProcess.Run(dir.Path, "--headless", "--frames", "30", "--content-dir", Fixtures.Content, "--data-dir", data, "--input", "in.txt");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stderr);
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void Settings_reach_the_program_through_QUIRK_variables()
    {
        var env = new Dictionary<string, string>
        {
            ["QUIRK_DATADIR"] = dir["env-data"],
            ["QUIRK_CONTENTDIR"] = Fixtures.Content,
            ["QUIRK_LOGFILE"] = dir["env.log"],
        };

        var r = DesktopProcess.Run(dir.Path, env, "--headless", "--frames", "1");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(Directory.Exists(dir["env-data"]));
        Assert.True(File.Exists(dir["env.log"]));
    }

    [Fact]
    public void A_crash_exits_1_with_an_error_line_in_the_log()
    {
        var r = DesktopProcess.Run(dir.Path, "--headless", "--frames", "1", "--content-dir", Fixtures.Content, "--data-dir", dir["data"], "--scene", "Broken", "--log-file", dir["run.log"]);

        Assert.Equal(1, r.ExitCode);
        var error = Assert.Single(File.ReadAllLines(dir["run.log"]), l => l.StartsWith("[error] unexpected error: ", StringComparison.Ordinal));
        Assert.Contains("NoSuchComponent", error);
        Assert.Contains(error, r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void Five_headless_seconds_reach_the_home_state()
    {
        var r = DesktopProcess.Run(dir.Path, "--headless", "--seconds", "5", "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("[warning] LoginState 状态切换至 HomeState", File.ReadAllLines(dir["run.log"]));
    }

    [Fact]
    public void A_corrupt_preference_file_is_kept_aside_and_the_run_goes_on()
    {
        dir.Write("data/prefs.json", "{ \"Coins\": 12,");

        var r = DesktopProcess.Run(dir.Path, "--headless", "--seconds", "5", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var aside = Assert.Single(Directory.GetFiles(dir["data"], "prefs.json.corrupt-*"));
        Assert.Matches(new Regex(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$"), aside);
        Assert.Equal("{ \"Coins\": 12,", File.ReadAllText(aside));
    }

    [Fact]
    public void The_sandbox_played_from_a_script_logs_each_report()
    {
        var script = Fixtures.SandboxScript;

        var r = DesktopProcess.Run(dir.Path, "--headless", "--scene", "Sandbox", "--seconds", "8", "--input", script, "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var reports = r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("[plain] Sandbox: ")).ToList();
        Assert.Equal(Fixtures.SandboxReports, reports);
    }
}
