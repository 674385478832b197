/*
 * Pins the command line of the desktop program from both sides: which arguments are accepted and
 * what options they give, and which are refused and with what words. One theory feeds argument
 * arrays and expected options from a shared table; the other splits a single string into arguments
 * and expects a UsageException. Both go through CommandLineParser.Parse alone, so no window, file
 * or process is involved.
 */
using Quirk.Desktop.Cli;

namespace Quirk.Desktop.Tests.Cli;

public class CommandLineParserTests
{
    /// <summary>
    /// Each row holds the arguments and the whole options object they must give. Properties a row
    /// leaves out are expected to keep their defaults, so a row also fails when an option sets
    /// something it should not. Some rows put a dependent option before the one it needs, as in
    /// --autoplay-log ahead of --autoplay, so such needs can only be checked once all arguments are
    /// read. The seed -42 shows that a value may begin with a single dash, and 1.5e2 that seconds
    /// may use an exponent, giving 150.
    /// </summary>
    public static TheoryData<string[], CommandLineOptions> Good => new()
    {
        { [], new CommandLineOptions() },
        { ["-h"], new CommandLineOptions { Help = true } },
        { ["--headless", "--frames", "0"], new CommandLineOptions { Headless = true, Frames = 0 } },
        {
            ["--headless", "--seconds", "2.5", "--scene", "Test", "--data-dir", "d", "--content-dir", "c", "--log-file", "l.log", "--input", "in.txt"],
            new CommandLineOptions { Headless = true, Seconds = 2.5, Scene = "Test", DataDir = "d", ContentDir = "c", LogFile = "l.log", InputFile = "in.txt" }
        },
        { ["--frames", "600", "--headless"], new CommandLineOptions { Headless = true, Frames = 600 } },
        { ["--headless", "--autoplay"], new CommandLineOptions { Headless = true, Autoplay = true } },
        { ["--autoplay-log", "--levels", "3", "--autoplay"], new CommandLineOptions { Autoplay = true, Levels = 3, AutoplayLog = true } },
        {
            ["--window-size", "800x900", "--seconds", "1", "--screenshot", "a.png", "--screenshot-window", "b.png", "--scene", "Showcase"],
            new CommandLineOptions { WindowSize = (800, 900), Seconds = 1, Screenshot = "a.png", WindowScreenshot = "b.png", Scene = "Showcase" }
        },
        { ["--autoplay", "--autoplay-mistakes", "--seed", "-42"], new CommandLineOptions { Autoplay = true, AutoplayMistakes = true, Seed = -42 } },
        { ["--autoplay-video", "--autoplay"], new CommandLineOptions { Autoplay = true, AutoplayVideo = true } },
        {
            ["--autoplay", "--autoplay-hints", "--autoplay-gallery", "--level", "Level7"],
            new CommandLineOptions { Autoplay = true, AutoplayHints = true, AutoplayGallery = true, Level = "Level7" }
        },
        { ["--perf", "p.tsv", "--log-time", "--unpaced"], new CommandLineOptions { PerfFile = "p.tsv", LogTime = true, Unpaced = true } },
        { ["--bench", "--seconds", "5"], new CommandLineOptions { Bench = true, Seconds = 5 } },
        { ["--headless", "--seconds", "1.5e2"], new CommandLineOptions { Headless = true, Seconds = 150 } },
        { ["--mute", "--sound-log", "s.tsv"], new CommandLineOptions { Mute = true, SoundLog = "s.tsv" } },
        { ["--export-sounds", "out"], new CommandLineOptions { ExportSounds = "out" } },
        { ["--headless", "--debug-draw", "--scene", "Probe"], new CommandLineOptions { Headless = true, DebugDraw = true, Scene = "Probe" } },
    };

    /// <summary>
    /// The comparison relies on CommandLineOptions being equal by value, since the expected and
    /// parsed objects are separate instances. A new option that is left out of that equality would
    /// go unnoticed here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void Reads_good_command_lines(string[] args, CommandLineOptions expected)
        => Assert.Equal(expected, CommandLineParser.Parse(args));

    /// <summary>
    /// Rows fix the boundary between similar faults. A following word that begins with two dashes
    /// counts as a missing value, while -1 is taken as the value and then refused as a number. 1e9
    /// is a valid number over the limit, so it is "too long", but 1e is no number at all. An equals
    /// sign is not a separator: --data-dir=x is reported whole as an unknown option. With two
    /// faults at once the row also fixes which is named, as --autoplay-video --levels 1 complains
    /// of --levels.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--data-dir=x", "unknown option '--data-dir=x'")]
    [InlineData("--headless extra", "unexpected argument 'extra'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--data-dir --headless", "--data-dir needs a value")]
    [InlineData("--frames ten", "--frames: 'ten' is not a whole number of frames")]
    [InlineData("--frames -1", "--frames: '-1' is not a whole number of frames")]
    [InlineData("--frames 1.5", "--frames: '1.5' is not a whole number of frames")]
    [InlineData("--seconds 1e9", "--seconds: 1e9 is too long")]
    [InlineData("--seconds 1e", "--seconds: '1e' is not a number of seconds")]
    [InlineData("--seconds NaN", "--seconds: 'NaN' is not a number of seconds")]
    [InlineData("--seconds 99999999999", "--seconds: 99999999999 is too long")]
    [InlineData("--frames 1 --seconds 1", "--frames and --seconds cannot be used together")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--scene ../Secret", "--scene: '../Secret' is not a scene name")]
    [InlineData("--scene a/b", "--scene: 'a/b' is not a scene name")]
    [InlineData("--autoplay --levels 0", "--levels: '0' is not a number of levels (1 or more)")]
    [InlineData("--autoplay --levels two", "--levels: 'two' is not a number of levels (1 or more)")]
    [InlineData("--levels 3", "--levels needs --autoplay")]
    [InlineData("--autoplay-log", "--autoplay-log needs --autoplay")]
    [InlineData("--autoplay-mistakes", "--autoplay-mistakes needs --autoplay")]
    [InlineData("--autoplay-video --levels 1", "--levels needs --autoplay")]
    [InlineData("--autoplay-video", "--autoplay-video needs --autoplay")]
    [InlineData("--autoplay-hints", "--autoplay-hints needs --autoplay")]
    [InlineData("--autoplay-gallery --level Level2", "--autoplay-gallery needs --autoplay")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number")]
    [InlineData("--seed 99999999999", "--seed: '99999999999' is not a whole number")]
    [InlineData("--autoplay --input in.txt", "--autoplay and --input cannot be used together")]
    [InlineData("--autoplay --autoplay", "--autoplay is given more than once")]
    [InlineData("--window-size 800", "--window-size: '800' is not a size like 540x960")]
    [InlineData("--window-size 0x900", "--window-size: '0x900' is not a size like 540x960")]
    [InlineData("--window-size 800x-9", "--window-size: '800x-9' is not a size like 540x960")]
    [InlineData("--headless --window-size 800x900", "--window-size needs the window; it cannot be used with --headless")]
    [InlineData("--headless --bench", "--bench needs the window; it cannot be used with --headless")]
    [InlineData("--headless --unpaced", "--unpaced needs the window; it cannot be used with --headless")]
    [InlineData("--perf", "--perf needs a value")]
    [InlineData("--screenshot a.png", "--screenshot needs --seconds or --frames to know when to take it")]
    [InlineData("--screenshot-window a.png", "--screenshot-window needs --seconds or --frames to know when to take it")]
    [InlineData("--bench --scene Showcase", "--bench plays its own scene; --scene cannot be used with it")]
    [InlineData("--bench --autoplay", "--bench plays its own scene; --autoplay cannot be used with it")]
    public void Rejects_bad_command_lines_naming_the_fault(string commandLine, string message)
    {
        // Splitting at single spaces means a row cannot hold an argument with a space in it, and a
        // doubled space would pass an empty argument. Throws accepts the exact type only, so an
        // exception derived from UsageException fails as well.
        var e = Assert.Throws<UsageException>(() => CommandLineParser.Parse(commandLine.Split(' ')));
        // The full text is compared, so rewording a message in the parser means changing its row
        // here too.
        Assert.Equal(message, e.Message);
    }
}
