/*
 * Turns the command line into one run of the game and its outcome into an exit code. Main does the
 * process set-up and hands over to Run, which parses the options, answers help and sound export at
 * once, and otherwise loads the settings, picks a headless or window host, creates the session,
 * applies the options to it and lets the host drive it. Problems the user can mend are thrown as
 * exceptions from any of these steps and become one line on stderr.
 */
using Quirk.Desktop.Cli;
using Quirk.Desktop.Headless;
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Scripting;
using Quirk.Desktop.Window;
using Quirk.Engine.Audio;
using Quirk.Engine.Content;
using Quirk.Game.Audio;
using Quirk.Engine.Logging;
using Quirk.Game.Autoplay;

namespace Quirk.Desktop;

public static class Program
{
    /// <summary>
    /// Used for a bench run given neither a frame count nor seconds.
    /// </summary>
    private const double DefaultBenchSeconds = 10;

    public static int Main(string[] args)
    {
        Window.NativeMemory.KeepSmall();
        Window.SoftwareRenderer.LimitThreads();
        // Run gets its writers and program folder as arguments, so it can be called with others in
        // place of the console's.
        return Run(args, Console.Out, Console.Error, AppContext.BaseDirectory);
    }

    /// <summary>Writes every sound as a WAV file (mono, 16 bits, 22,050 a second).</summary>
    private static int ExportSounds(string folder, TextWriter stdout)
    {
        // A failure part way leaves the files already written in the folder; their paths have been
        // printed by then.
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, _, _) in GameSounds.All)
            {
                var path = Path.Combine(folder, name + ".wav");
                WaveFile.Write(path, GameSounds.Clip(name));
                stdout.WriteLine(Path.GetFullPath(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Caught in Run, which calls this method inside its try block.
            throw new UsageException($"--export-sounds: {folder} cannot be written: {e.Message}");
        }
        return ExitCodes.Ok;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string programDir)
    {
        // Declared outside the try block so that the finally block can reach it; it stays null if
        // a step before the session's creation throws.
        GameSession? session = null;
        try
        {
            var options = CommandLineParser.Parse(args);
            // Answered before any settings are read, so a broken appsettings.json cannot stop help
            // or the sound export.
            if (options.Help)
            {
                stdout.Write(CommandLineParser.Usage);
                return ExitCodes.Ok;
            }
            if (options.ExportSounds is { } folder) return ExportSounds(folder, stdout);
            // Work the start needs later, begun now on workers while the settings are read.
            PictureStore.WarmUpDrawing();
            Quirk.Game.QuirkGame.RegisterAhead();
            var settings = SettingsLoader.Load(programDir, options);
            // The whole script is parsed before the session exists, so a bad line ends the run
            // before its first frame.
            var script = options.InputFile is null ? null : InputScriptParser.ParseFile(options.InputFile);
            var player = script is null ? null : new ScriptPlayer(script);
            // Bench alone gives 10 seconds; bench with 300 frames leaves Seconds null, so only the
            // frames count; explicit seconds win in either case.
            var limits = new RunLimits
            {
                Frames = options.Frames,
                Seconds = options.Seconds ?? (options.Bench && options.Frames is null ? DefaultBenchSeconds : null),
            };
            IGameHost host;
            if (options.Headless)
            {
                host = new HeadlessHost(limits, player) { HoldCollector = true };
            }
            else
            {
                // Checked for a window run only, and before the session is created; a headless run
                // needs no display.
                if (WindowHost.NoDisplay(Environment.GetEnvironmentVariable) is { } why) throw new UsageException(why);
                host = new WindowHost(new WindowRunOptions
                {
                    Width = settings.WindowWidth,
                    Height = settings.WindowHeight,
                    Limits = limits,
                    Player = player,
                    Screenshot = options.Screenshot,
                    WindowScreenshot = options.WindowScreenshot,
                    Bench = options.Bench,
                    FontPath = settings.FontPath,
                    Unpaced = options.Unpaced,
                    Mute = options.Mute,
                });
            }

            session = GameSession.Create(settings, headless: options.Headless, programDir);
            // RecordFrames has to come first: the next line takes World.Perf as not null.
            if (options.PerfFile is { } perf)
            {
                session.RecordFrames(perf);
                session.World.Perf!.Phase("session");
            }
            if (options.LogTime) session.StampLogLines();
            if (options.SoundLog is { } sounds) session.RecordSounds(sounds);
            if (options.Mute) session.World.Audio.Muted = true;
            // Read from the merged settings, not from the options, so the file or the environment
            // can name the level too.
            if (settings.StartLevel is { } start) session.StartAt(start);
            if (options.Autoplay)
                session.StartAutoplay(new AutoplayOptions
                {
                    Levels = options.Levels,
                    LogActions = options.AutoplayLog,
                    Mistakes = options.AutoplayMistakes,
                    Video = options.AutoplayVideo,
                    Hints = options.AutoplayHints,
                    Gallery = options.AutoplayGallery,
                });
            // Returns when the run is over, so everything that prepares the session must stand
            // above it.
            var code = host.Run(session, options.Scene);
            // A stuck autoplay replaces only a successful code; a host's own failure code is kept.
            // Without autoplay the comparison with true is false.
            return code == ExitCodes.Ok && session.Autoplayer?.CouldNotPlay == true ? ExitCodes.AutoplayStuck : code;
        }
        catch (UsageException e)
        {
            // Bad script lines arrive here as well, since InputScriptException derives from
            // UsageException.
            stderr.WriteLine($"Quirk.Desktop: {e.Message}");
            return ExitCodes.Usage;
        }
        catch (ContentException e)
        {
            // A content file that cannot be read: one line naming it, like a bad option.
            stderr.WriteLine($"Quirk.Desktop: {e.Message}");
            return ExitCodes.Usage;
        }
        catch (Exception e)
        {
            // Into the world's log while it is open (console and log file), else the console.
            Log.Error($"unexpected error: {e.GetType().Name}: {e.Message}");
            // Prints the exception in full with its stack trace, where the log line has only its
            // type and message.
            stderr.WriteLine(e);
            return ExitCodes.Crash;
        }
        finally
        {
            // Runs after the catch blocks, so the session is still open while an unexpected error
            // is logged.
            session?.Dispose();
        }
    }
}
