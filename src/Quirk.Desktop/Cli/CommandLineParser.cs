/*
 * Turns the argument list into a CommandLineOptions, or throws UsageException at the first problem
 * it meets. Parse walks the arguments once from left to right; a switch maps each name to a
 * changed copy of the record, and options with a value pull the following argument through a local
 * function that moves the loop's index. Small methods, one for each checked kind of value, test
 * form and range. Clashes between options are tested after the loop, so the order of options on
 * the command line does not matter.
 */
using System.Globalization;

namespace Quirk.Desktop.Cli;

/// <summary>
/// A new option touches four places that must agree: the Usage text, a property of
/// CommandLineOptions, the switch in Parse and the list in IsKnown.
/// </summary>
public static class CommandLineParser
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from every line, so the text prints from
    /// the first column, and the blank line before them leaves one line break at the end. Parse
    /// does not read this text, so names, defaults and ranges quoted here are kept in step by hand.
    /// </summary>
    public const string Usage = """
        Usage: Quirk.Desktop [options]

          --headless          run without a window, at a fixed 1/60 s step, as fast as possible
          --frames N          stop after N frames
          --seconds S         stop after S seconds of game time
          --scene NAME        start in this scene instead of the first one
          --input FILE        play the pointer and key events of this script
          --autoplay          let the built-in player play the levels and press through the results
          --levels N          with --autoplay: end the run once the N-th victory screen has appeared
          --autoplay-log      with --autoplay: log every tap the player makes
          --autoplay-mistakes with --autoplay: make one wrong move in every chapter that can fail, then solve it
          --autoplay-video    with --autoplay: watch the video on every victory screen and wait for its bonus
          --autoplay-hints    with --autoplay: in every chapter press hint first and make the move it shows
          --autoplay-gallery  with --autoplay: after the last level, replay every level from the gallery
          --level ID          start the run at this level of the list (a finished one is replayed)
          --seed N            seed of the game's random source (default: from the clock; logged at start)
          --window-size WxH   open the window at this size (default 540x960)
          --screenshot FILE   write a PNG of the game view at the end of the run (with --seconds or --frames)
          --screenshot-window FILE  the same, of the whole window with its bars
          --bench             time frames of a busy built-in scene, then print the figures
          --debug-draw        draw the debug lines of development scenes (such as Probe)
          --perf FILE         write a line of figures per frame and a summary at the end to this file
          --log-time          start every log line with the frame number and game time
          --unpaced           window: draw frames as fast as they come, without waiting for the next 1/60 s
          --mute              no sound and no music in this run (the switches stay as they are)
          --sound-log FILE    write a line for every sound the game starts (game time and name) to this file
          --export-sounds DIR write every sound effect and the music loop as WAV files into DIR, then end
          --data-dir DIR      data folder (default: $XDG_DATA_HOME/quirk or ~/.local/share/quirk)
          --content-dir DIR   content folder (default: found beside the program or in the repository)
          --log-file FILE     also write the log to this file
          --game-server URL   the game server's base address (default http://127.0.0.1:5080)
          --param-server URL  the online-parameter service's base address (default the same)
          --update-host URL   the resource update host's base address (default the same)
          --app-id CODE       the game code sent to the game server (10 digits)
          --kelvo-key KEY     the online-parameter key (32 lowercase hexadecimal digits)
          --offline           start no online service: nothing leaves the machine
          --no-analytics      record and send no play events
          -h, --help          show this text

        Input script lines: SECONDS down X Y | move X Y | up | down2 X Y | move2 X Y | up2 | key NAME
        (X and Y in pixels of the 1080 x 1920 screen, origin bottom-left; # starts a comment)

        """;

    /// <exception cref="UsageException">An unknown option, a missing or bad value, or a clash.</exception>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        // Compared by exact case, and filled with names after "-h" has become "--help", so "-h
        // --help" counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The index also moves inside Value, so one pass consumes either one argument or two.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg == "-h" ? "--help" : arg;
            // Catches stray values and single-dash arguments: in "--mute 5" the 5 ends up here,
            // because --mute takes no value. A bare "--" passes this test and is refused by the
            // switch's last arm.
            if (!name.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{arg}'");
            // Add returns false when the name is already in the set, so a repeated option is an
            // error and the later value does not silently win.
            if (!seen.Add(name) && IsKnown(name))
                throw new UsageException($"{name} is given more than once");

            // Captures the loop's index and the current name, so an arm must call it once only: a
            // second call would take yet another argument.
            string Value()
            {
                // A following option is not taken as the value, so "--log-file --mute" reports
                // that --log-file needs one. A single dash is let through, which is what allows
                // "--seed -5". The bounds test must stay first, as the other two index the list.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    throw new UsageException($"{name} needs a value");
                // Steps onto the value, and the loop's own increment then steps past it. With
                // "--frames 10 --mute" the index goes from 0 to 1 here and to 2 in the loop.
                return args[++i];
            }

            // Only the matching arm is evaluated, so flags never call Value and leave the next
            // argument alone. Arms that pass Value() straight on keep the text as given; the
            // others send it through a checking method, which throws on bad input before the
            // record is replaced.
            o = name switch
            {
                "--help" => o with { Help = true },
                "--headless" => o with { Headless = true },
                "--data-dir" => o with { DataDir = Value() },
                "--content-dir" => o with { ContentDir = Value() },
                "--log-file" => o with { LogFile = Value() },
                "--input" => o with { InputFile = Value() },
                "--scene" => o with { Scene = SceneName(Value()) },
                "--frames" => o with { Frames = Frames(Value()) },
                "--seconds" => o with { Seconds = Seconds(Value()) },
                "--autoplay" => o with { Autoplay = true },
                "--levels" => o with { Levels = Levels(Value()) },
                "--autoplay-log" => o with { AutoplayLog = true },
                "--autoplay-mistakes" => o with { AutoplayMistakes = true },
                "--autoplay-video" => o with { AutoplayVideo = true },
                "--autoplay-hints" => o with { AutoplayHints = true },
                "--autoplay-gallery" => o with { AutoplayGallery = true },
                "--level" => o with { Level = LevelId(Value()) },
                "--seed" => o with { Seed = Seed(Value()) },
                "--window-size" => o with { WindowSize = WindowSize(Value()) },
                "--screenshot" => o with { Screenshot = Value() },
                "--screenshot-window" => o with { WindowScreenshot = Value() },
                "--bench" => o with { Bench = true },
                "--debug-draw" => o with { DebugDraw = true },
                "--perf" => o with { PerfFile = Value() },
                "--log-time" => o with { LogTime = true },
                "--unpaced" => o with { Unpaced = true },
                "--mute" => o with { Mute = true },
                "--sound-log" => o with { SoundLog = Value() },
                "--export-sounds" => o with { ExportSounds = Value() },
                "--game-server" => o with { GameServer = Value() },
                "--param-server" => o with { ParamServer = Value() },
                "--update-host" => o with { UpdateHost = Value() },
                "--app-id" => o with { AppId = Value() },
                "--kelvo-key" => o with { KelvoKey = Value() },
                "--offline" => o with { Offline = true },
                "--no-analytics" => o with { NoAnalytics = true },
                _ => throw new UsageException($"unknown option '{arg}'"),
            };
        }
        // From here on the whole command line is known, so "--levels 3 --autoplay" passes as well
        // as the reverse order. These checks also run when --help is given. Neither limit is
        // required at this point.
        if (o.Frames is not null && o.Seconds is not null)
            throw new UsageException("--frames and --seconds cannot be used together");
        if (o.Levels is not null && !o.Autoplay)
            throw new UsageException("--levels needs --autoplay");
        if (o.AutoplayLog && !o.Autoplay)
            throw new UsageException("--autoplay-log needs --autoplay");
        if (o.AutoplayMistakes && !o.Autoplay)
            throw new UsageException("--autoplay-mistakes needs --autoplay");
        if (o.AutoplayVideo && !o.Autoplay)
            throw new UsageException("--autoplay-video needs --autoplay");
        if (o.AutoplayHints && !o.Autoplay)
            throw new UsageException("--autoplay-hints needs --autoplay");
        if (o.AutoplayGallery && !o.Autoplay)
            throw new UsageException("--autoplay-gallery needs --autoplay");
        // Both would supply the run's input: the script its own pointer and key events, the
        // built-in player its taps.
        if (o.Autoplay && o.InputFile is not null)
            throw new UsageException("--autoplay and --input cannot be used together");
        if (o.Headless)
        {
            // Finds the first window-only option in this fixed order, not in the order typed:
            // "--headless --bench --window-size 540x960" names --window-size. Null means there is
            // none. Another option that needs a window belongs in this chain.
            var windowOnly = o.WindowSize is not null ? "--window-size" : o.Screenshot is not null ? "--screenshot"
                : o.WindowScreenshot is not null ? "--screenshot-window" : o.Bench ? "--bench" : o.Unpaced ? "--unpaced" : null;
            if (windowOnly is not null) throw new UsageException($"{windowOnly} needs the window; it cannot be used with --headless");
        }
        // The picture is taken at the end of the run, so one of the limits has to define that end.
        // The ?? only tests whether either picture was asked for; both may be given, and the
        // message then names --screenshot.
        if ((o.Screenshot ?? o.WindowScreenshot) is not null && o.Frames is null && o.Seconds is null)
            throw new UsageException($"{(o.Screenshot is not null ? "--screenshot" : "--screenshot-window")} needs --seconds or --frames to know when to take it");
        if (o.Bench && o.Scene is not null)
            throw new UsageException("--bench plays its own scene; --scene cannot be used with it");
        if (o.Bench && o.Autoplay)
            throw new UsageException("--bench plays its own scene; --autoplay cannot be used with it");
        return o;
    }

    /// <summary>
    /// Holds the same names as the switch in Parse, without "-h", which has been replaced by then.
    /// An option missing from this list could be given twice, with the later one taking effect.
    /// </summary>
    private static bool IsKnown(string name) => name is "--help" or "--headless" or "--data-dir" or "--content-dir"
        or "--log-file" or "--input" or "--scene" or "--frames" or "--seconds" or "--autoplay" or "--levels" or "--autoplay-log"
        or "--autoplay-mistakes" or "--autoplay-video" or "--autoplay-hints" or "--autoplay-gallery" or "--level" or "--seed"
        or "--window-size" or "--screenshot" or "--screenshot-window" or "--bench" or "--debug-draw"
        or "--perf" or "--log-time" or "--unpaced" or "--mute" or "--sound-log" or "--export-sounds"
        or "--game-server" or "--param-server" or "--update-host" or "--app-id" or "--kelvo-key" or "--offline" or "--no-analytics";

    private static (int, int) WindowSize(string text)
    {
        var parts = text.Split('x');
        // The length test comes first so that parts[1] exists. Only plain digits parse, and the
        // separator is a lower-case x: "540x960" gives (540, 960), while "540X960", "540x",
        // "1x2x3" and "0x960" all fail. Both limits are inclusive.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 1 and <= Hosting.GameSettings.MaxWindowSide && h is >= 1 and <= Hosting.GameSettings.MaxWindowSide)
            return (w, h);
        throw new UsageException($"--window-size: '{text}' is not a size like 540x960");
    }

    private static int Frames(string text)
    {
        // Digits only, so signs, spaces and separators are refused, and a number above 2147483647
        // fails with the same message. Zero passes.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"--frames: '{text}' is not a whole number of frames");
        return n;
    }

    private static int Levels(string text)
    {
        // Unlike --frames, zero is refused, since the run ends on the N-th victory screen and
        // counting starts at 1.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new UsageException($"--levels: '{text}' is not a number of levels (1 or more)");
        return n;
    }

    private static int Seed(string text)
    {
        // Any int will do as a seed, negative ones included, so a leading sign is allowed here.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"--seed: '{text}' is not a whole number");
        return n;
    }

    private static double Seconds(string text)
    {
        // No sign is allowed, so negatives fail, while "0.5" and "1e-3" pass. IsFinite is needed
        // because TryParse accepts "NaN" and turns "1e400" into infinity. The text tests refuse
        // ".5" and "5."; text[^1] is reached only after a successful parse, so the text is not
        // empty.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s)
            || text.StartsWith('.') || text.EndsWith('.') || !char.IsAsciiDigit(text[^1]))
            throw new UsageException($"--seconds: '{text}' is not a number of seconds");
        // At 60 frames a second the run's frame count must fit an int: 35791394 seconds gives
        // 2147483640 and passes, 35791395 gives 2147483700 and is refused.
        if (s * 60 > int.MaxValue)
            throw new UsageException($"--seconds: {text} is too long");
        return s;
    }

    // A level id is checked against the list once the content is open; here only its form.
    private static string LevelId(string text)
    {
        // Trim changes text with blanks at either end, so such an id is refused rather than
        // corrected; blanks inside it are kept. GameSession.StartAt later compares the id with the
        // list.
        if (text.Trim() != text || text.Any(char.IsControl))
            throw new UsageException($"--level: '{text}' is not a level id");
        return text;
    }

    // A scene name is a file name under Scenes/, never a path.
    private static string SceneName(string text)
    {
        // GameSession.Boot appends the name to "Scenes/", so a separator would point to another
        // folder. The leading dot test also covers "..", while a dot further in is accepted.
        if (text.Contains('/') || text.Contains('\\') || text.StartsWith('.') || text.Trim() != text)
            throw new UsageException($"--scene: '{text}' is not a scene name");
        return text;
    }
}
