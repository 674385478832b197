/*
 * Starts the real program with chosen arguments, environment and files, and checks what a caller
 * sees: the exit code, standard error, the log and the data folder. Runs that succeed must exit
 * with 0, while bad usage, unreadable content, a missing display or a data folder in use must give
 * 2 and a single line on standard error. Most tests run the program to its end in one call; the
 * one about a folder in use keeps a first process alive, and must kill it before a third run can
 * take the folder. Each test works in its own temporary directory.
 */
using System.Text.RegularExpressions;
using Quirk.Desktop.Tests.Support;

namespace Quirk.Desktop.Tests.EndToEnd;

/// <summary>The real program, started as a child process the way a player or a check starts it.</summary>
public sealed class DesktopRunTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each row is a command line and a part of the message it must cause. The file missing.txt is
    /// deliberately never written, and bad.txt has its fault on the second line, hence "bad.txt:2".
    /// </summary>
    [Theory]
    [InlineData("--headless --bogus", "unknown option '--bogus'")]
    [InlineData("--headless --frames", "--frames needs a value")]
    [InlineData("--headless --frames 2x", "--frames: '2x' is not a whole number of frames")]
    [InlineData("--headless --frames 1 --seconds 1", "--frames and --seconds cannot be used together")]
    [InlineData("--headless --frames 3 --screenshot a.png", "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData("--headless --input missing.txt", "--input: cannot read")]
    [InlineData("--headless --input bad.txt", "bad.txt:2: unknown event 'tap': 0.5 tap 1 1")]
    [InlineData("--headless --frames 1 --content-dir {content} --scene Nowhere", "--scene: there is no scene named 'Nowhere'")]
    [InlineData("--headless --frames 1 --level Level99", "--level: there is no level 'Level99' in the list")]
    public void Usage_and_script_errors_exit_2_with_one_line_naming_them(string commandLine, string message)
    {
        dir.Write("bad.txt", "0 down 1 1\n0.5 tap 1 1\n");
        // The placeholder is filled in before the split, and the split is at every space, so
        // neither a row's arguments nor the content path may contain one.
        var args = commandLine.Replace("{content}", Fixtures.Content).Split(' ');

        var r = DesktopProcess.Run(dir.Path, args);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(message, line);
    }

    [Fact]
    public void A_run_ends_with_0_after_its_frames_and_creates_the_data_folder()
    {
        // Neither "nested" nor "data" exists yet, so the program has to create the parent folder
        // too.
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
        // No data, content or log option is given on the command line below, so the folder and the
        // log can only appear at these paths if the variables were read.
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

    /// <summary>
    /// Rows hold the scene name, the text of its file and the start of the expected message. A null
    /// text means the scene file from the fixtures is used as copied.
    /// </summary>
    public static TheoryData<string, string?, string> ContentFaults => new()
    {
        // An unknown component class.
        { "Broken", null, "Scenes/Broken.yaml: Thing field class: unknown class NoSuchComponent (line 4)" },
        // So deep that reading it would overflow the stack.
        { "Deep", "scene: Deep\nobjects: " + new string('[', 100_000) + new string(']', 100_000) + "\n", "Scenes/Deep.yaml: nested more than 200 levels deep at line 2" },
        // A byte that is not UTF-8.
        { "Garbled", "scene: Garbled\nobjects:\n  - name: Th\u00FF\u00FEing\n", "Scenes/Garbled.yaml: not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(ContentFaults))]
    public void A_content_file_that_cannot_be_read_exits_2_with_one_line_naming_it(string scene, string? text, string message)
    {
        // Works on a copy, so that the spoiled scene never lands in the fixtures other tests use.
        var content = dir["content"];
        foreach (var file in Directory.GetFiles(Fixtures.Content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Fixtures.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        if (text is not null)
        {
            // Latin-1, so the two high characters of the garbled name are single bytes that UTF-8 refuses.
            File.WriteAllBytes(Path.Combine(content, "Scenes", scene + ".yaml"), System.Text.Encoding.Latin1.GetBytes(text));
        }

        var r = DesktopProcess.Run(dir.Path, "--headless", "--frames", "1", "--content-dir", content, "--data-dir", dir["data"], "--scene", scene);

        Assert.True(r.ExitCode == 2, r.Stdout + r.Stderr);
        var line = Assert.Single(r.StderrLines);
        // Compares from the start of the line, so the program name, the file and the fault must
        // come in this order, while further detail may follow.
        Assert.StartsWith("Quirk.Desktop: " + message, line);
    }

    [Fact]
    public void A_second_run_on_a_data_folder_in_use_exits_2_and_leaves_the_first_alone()
    {
        var data = dir["data"];
        // With neither --frames nor --seconds, this run is meant to stay up until the test kills
        // it.
        string[] first = ["--headless", "--content-dir", Fixtures.Content, "--scene", "Empty", "--data-dir", data];
        using var running = DesktopProcess.Start(dir.Path, null, first, out var stdout, out var stderr);
        try
        {
            // Waits until the lock file appears, but gives up early if the first run's output has
            // ended, and after 60 seconds at the latest, so a failed start cannot hang the test.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!stdout.IsCompleted && !File.Exists(Path.Combine(data, "quirk.lock")) && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            // The lock file being there does not yet show that the first run holds it, so it gets
            // a little more time.
            Thread.Sleep(300);

            var second = DesktopProcess.Run(dir.Path, "--headless", "--frames", "1", "--content-dir", Fixtures.Content, "--scene", "Empty", "--data-dir", data);

            Assert.Equal(2, second.ExitCode);
            Assert.Equal($"Quirk.Desktop: data folder {data} is in use by another run of the game", Assert.Single(second.StderrLines));
            // Being turned away must not disturb the owner: the first run still has to be alive at
            // this point.
            Assert.False(running.HasExited);
        }
        finally
        {
            // Runs even when an assertion failed, so no game process outlives the test. The wait
            // makes sure it has let go of the folder before the third run starts.
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }

        // The first run was killed and could not tidy up, so this shows that whatever it left
        // behind does not block the folder.
        var third = DesktopProcess.Run(dir.Path, "--headless", "--frames", "1", "--content-dir", Fixtures.Content, "--scene", "Empty", "--data-dir", data);
        Assert.True(third.ExitCode == 0, third.Stderr);
    }

    [Fact]
    public void A_data_folder_that_takes_no_save_gives_one_error_line_over_two_levels()
    {
        // Where the saves write their new text first, a folder: every save fails, as on a read-only folder.
        var data = dir["data"];
        // A file cannot be opened for writing where a folder has its name, so both the preferences
        // and the catalogue fail to save. Unlike file permissions, this also holds for a root
        // user.
        Directory.CreateDirectory(Path.Combine(data, "prefs.json.tmp"));
        Directory.CreateDirectory(Path.Combine(data, "Level1.0#1.json.tmp"));

        var r = DesktopProcess.Run(dir.Path, "--headless", "--autoplay", "--levels", "2", "--seed", "1", "--data-dir", data, "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Two levels bring several failing saves, yet only the first may be logged; Single below
        // fails on a second error line.
        var errors = File.ReadAllLines(dir["run.log"]).Where(l => l.StartsWith("[error]")).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("not saved", error);
        Assert.EndsWith("(progress is not being saved; later failures are not logged)", error);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_does_not_end_the_run()
    {
        // On Linux, /dev/full accepts being opened but fails each write as if the disk had no
        // space left.
        var r = DesktopProcess.Run(dir.Path, "--headless", "--frames", "30", "--content-dir", Fixtures.Content, "--data-dir", dir["data"], "--log-file", "/dev/full");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_in_one_line_and_exits_2()
    {
        // Both variables are blanked so that a display on the test machine is not picked up.
        var env = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };

        var r = DesktopProcess.Run(dir.Path, env, "--data-dir", dir["data"]);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        // The line must name the problem and both ways out: running without a window, or under a
        // virtual display.
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }

    [Fact]
    public void A_content_folder_without_content_exits_2_with_one_line()
    {
        Directory.CreateDirectory(dir["empty"]);

        var r = DesktopProcess.Run(dir.Path, "--headless", "--frames", "1", "--content-dir", dir["empty"], "--data-dir", dir["data"]);

        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"Quirk.Desktop: content folder {dir["empty"]} holds no game content (no Scenes/BuildList.yaml)", Assert.Single(r.StderrLines));
    }

    [Fact]
    public void Five_headless_seconds_reach_the_home_state()
    {
        var r = DesktopProcess.Run(dir.Path, "--headless", "--seconds", "5", "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Contains on an array compares whole lines, so the log line must match exactly, prefix
        // included.
        Assert.Contains("[warning] LoginState 状态切换至 HomeState", File.ReadAllLines(dir["run.log"]));
    }

    [Fact]
    public void A_corrupt_preference_file_is_kept_aside_and_the_run_goes_on()
    {
        // The JSON breaks off after a comma, as if writing had been cut short.
        dir.Write("data/prefs.json", "{ \"Coins\": 12,");

        var r = DesktopProcess.Run(dir.Path, "--headless", "--seconds", "5", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var aside = Assert.Single(Directory.GetFiles(dir["data"], "prefs.json.corrupt-*"));
        // The suffix must be eight digits, a T, six digits and a Z, with nothing after it.
        Assert.Matches(new Regex(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$"), aside);
        // The damaged text must survive unchanged, so that it can still be recovered by hand.
        Assert.Equal("{ \"Coins\": 12,", File.ReadAllText(aside));
    }

    [Fact]
    public void The_sandbox_played_from_a_script_logs_each_report()
    {
        var script = Fixtures.SandboxScript;

        var r = DesktopProcess.Run(dir.Path, "--headless", "--scene", "Sandbox", "--seconds", "8", "--input", script, "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Line ends are trimmed so that a carriage return does not spoil the comparison, which
        // covers the number, text and order of the reports.
        var reports = r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("[plain] Sandbox: ")).ToList();
        Assert.Equal(Fixtures.SandboxReports, reports);
    }
}
