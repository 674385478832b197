using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Devices;
using Quirk.Engine.Diagnostics;
using Quirk.Engine.IO;
using Quirk.Engine.Logging;
using Quirk.Engine.Scenes;
using Quirk.Game;
using Quirk.Game.Platform;
using Quirk.Game.Autoplay;
using Quirk.Game.Net;

namespace Quirk.Desktop.Hosting;

/// <summary>
/// One run of the game, the same for every host: the data folder, the content, the world, the log
/// (standard output and the log file) and the game's classes. The host sets the screen, boots and
/// runs the frames.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The data folder's lock file, held for the session so a second run on the folder is refused.</summary>
    public const string LockFileName = "quirk.lock";

    private IDisposable? folderLock;

    private GameSession(World world, GameSettings settings, string contentRoot)
    {
        World = world;
        Settings = settings;
        ContentRoot = contentRoot;
    }

    public World World { get; }
    public GameSettings Settings { get; }
    public string ContentRoot { get; }

    /// <summary>The built-in player, when the run has one.</summary>
    public Autoplayer? Autoplayer { get; private set; }

    /// <param name="console">Where the log goes beside the log file; standard output when null.</param>
    /// <exception cref="UsageException">The data folder, content folder or log file cannot be used.</exception>
    public static GameSession Create(GameSettings settings, bool headless, string programDir, ILogSink? console = null)
    {
        var contentRoot = settings.ContentDir ?? ContentLocator.Find(programDir)
            ?? throw new InvalidOperationException($"no {ContentLocator.FolderName} folder beside {programDir} or in a repository above it");
        if (!Directory.Exists(contentRoot))
            throw new UsageException($"content folder {contentRoot} does not exist");
        if (!File.Exists(Path.Combine(contentRoot, "Scenes", "BuildList.yaml")))
            throw new UsageException($"content folder {contentRoot} holds no game content (no Scenes/BuildList.yaml)");
        try
        {
            Directory.CreateDirectory(settings.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"data folder {settings.DataDir} cannot be created: {e.Message}");
        }
        // Two runs on one folder would overwrite each other's progress.
        if (FolderLock.Take(settings.DataDir, LockFileName, DateTime.UtcNow, out var folderLock, out var lockNote) == FolderLock.Outcome.InUse)
            throw new UsageException($"data folder {settings.DataDir} is in use by another run of the game");
        FileLogSink? fileSink = null;
        if (settings.LogFile is not null)
        {
            try
            {
                fileSink = new FileLogSink(settings.LogFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                folderLock?.Dispose();
                throw new UsageException($"log file {settings.LogFile} cannot be written: {e.Message}");
            }
        }

        var seed = settings.Seed ?? Environment.TickCount;
        UsePictureCache(Path.Combine(settings.DataDir, "cache", "pictures"));
        var world = new World(new WorldOptions
        {
            RandomSeed = seed,
            DataPath = settings.DataDir,
            ContentRoot = contentRoot,
            Headless = headless,
            DebugDraw = settings.DebugDraw,
            SavesInBackground = true,
        });
        // Read ahead on the warm-up worker, a file is let go once the game has read it.
        world.Resources.KeepParsed = false;
        world.Logger.AddSink(console ?? new ConsoleLogSink());
        if (fileSink is not null) world.Logger.AddSink(fileSink);
        world.Logger.Write(LogLevel.Plain, "seed " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (lockNote is not null) world.Logger.Write(LogLevel.Warning, lockNote);
        QuirkGame.ResetStatics();
        QuirkGame.Register();
        // While the window opens and the first scene loads, a worker reads all the content once and
        // so compiles the code that reads it: the game's own first loads then take a fraction of the time.
        _ = ContentCheck.WarmUp(contentRoot, QuirkGame.WarmUp);
        NetSettings.Current = settings.Services;
        // The game's vibration goes to whatever device the host lends the world (the window shakes).
        Handheld.Vibrator = Device.Vibrate;
        // Read the preferences now, so a damaged file is set aside (and logged) before the game starts.
        _ = world.Prefs.Keys.Count;
        return new GameSession(world, settings, contentRoot) { folderLock = folderLock };
    }

    /// <summary>Pictures drawn in one run are kept here for the next; the folder is kept to 256 MB (trimmed in the background) and leaves 64 MB of the disk free.</summary>
    private static void UsePictureCache(string folder)
    {
        try
        {
            PictureStore.Folder = folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Pictures are then drawn every run; the game goes on.
            PictureStore.Folder = null;
            return;
        }
        PictureStore.StartTrim();
    }

    /// <summary>Loads the named scene, or build index 0, and runs the start-up hooks.</summary>
    /// <exception cref="UsageException">There is no scene of that name.</exception>
    public void Boot(string? scene)
    {
        if (scene is not null && World.Resources.Load<SceneAsset>("Scenes/" + scene) is null)
            throw new UsageException($"--scene: there is no scene named '{scene}'");
        World.Boot(scene);
    }

    /// <summary>Writes the run's frame figures to <paramref name="path"/> (a line a frame, a summary at the end).</summary>
    /// <exception cref="UsageException">The file cannot be written.</exception>
    public void RecordFrames(string path)
    {
        try
        {
            World.Perf = PerfRecorder.ToFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--perf: {path} cannot be written: {e.Message}");
        }
        World.Perf.Describe = QuirkGame.DescribePlay;
    }

    /// <summary>Writes a line for every sound the game starts ("12.350\ttap": game time and name) to <paramref name="path"/>.</summary>
    /// <exception cref="UsageException">The file cannot be written.</exception>
    public void RecordSounds(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            soundLog = new StreamWriter(full, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--sound-log: {path} cannot be written: {e.Message}");
        }
        var writer = soundLog;
        World.Audio.Played += cue =>
        {
            try { writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{cue.Time:0.000}\t{cue.Name}")); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        };
    }

    private StreamWriter? soundLog;

    /// <summary>Starts every log line with the frame number and game time.</summary>
    public void StampLogLines() => World.Logger.Stamp = () => (World.Clock.FrameCount, World.Clock.SinceStart);

    /// <summary>The run starts at this level of the list (<c>--level</c>, the setting StartLevel).</summary>
    /// <exception cref="UsageException">The list has no level of that id.</exception>
    public void StartAt(string levelid)
    {
        var list = World.Resources.Load<Quirk.Game.Data.LevelList>(Quirk.Game.Levels.LevelManager.PATH_Level);
        var ids = new List<string>();
        for (var i = 0; i < (list?.levelBases.Count ?? 0); i++)
            if (Quirk.Game.Data.LevelIndex.Describe(list!.levelBases, i) is { } level) ids.Add(level.LevelId);
        if (!ids.Contains(levelid))
            throw new UsageException($"--level: there is no level '{levelid}' in the list ({string.Join(", ", ids)})");
        Quirk.Game.Levels.LevelManager.StartLevel = levelid;
    }

    /// <summary>Lets the built-in player play from the next frame on (before or after booting).</summary>
    public Autoplayer StartAutoplay(AutoplayOptions options) => Autoplayer ??= Autoplayer.Start(World, options);

    public void Dispose()
    {
        // The last play events are written, and sent if the server answers soon: the answers still
        // on their way (a short run's registration, which the events wait for) reach the game first.
        AnalyticsAgent.Stop(UFThreadLoom.Settle(AnalyticsAgent.StopBudget));
        World.Perf?.Dispose();
        World.Dispose();
        try { soundLog?.Dispose(); }
        catch (IOException) { }
        folderLock?.Dispose();
        folderLock = null;
    }
}
