using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Quirk.Desktop.Audio;
using Quirk.Desktop.Bench;
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Window.Input;
using Quirk.Engine.Core;
using Quirk.Engine.Diagnostics;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Window;

/// <summary>
/// The MonoGame side of a window run. Each frame: the window's input into the world's queue, one
/// frame of the real time since the last one through the frame driver, the render list built and
/// drawn into the letterboxed view, and what the scenes may show next uploaded with the time left.
/// F11 toggles full screen and F12 saves a screenshot into the data folder.
/// </summary>
internal sealed class WindowGame : Microsoft.Xna.Framework.Game
{
    /// <summary>Frames between two hand-backs of freed native memory to the system.</summary>
    private const int TrimEveryFrames = 300;

    private readonly GameSession session;
    private readonly World world;
    private readonly WindowRunOptions options;
    private readonly string? startScene;
    private readonly GraphicsDeviceManager graphics;
    private readonly FrameDriver driver;
    private readonly WindowInput input;
    private readonly WindowManners manners;
    private readonly FramePacer pacer = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Queue<Keys> hostKeys = new();
    private WindowDrawing? drawing;
    private WindowAudio? audio;
    private BenchProbe? bench;
    private Letterbox view;
    private bool booted, finishing, drawnOnce, frameOpen;
    private int screenshotsAsked;
    private double lastFrameStart = double.NaN;
    private long frameStarted;
    private FrameTimes times;

    public WindowGame(GameSession session, WindowRunOptions options, string? startScene)
    {
        this.session = session;
        world = session.World;
        this.options = options;
        this.startScene = startScene;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = !options.Bench && !options.Unpaced,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        input = new WindowInput(world.InputQueue);
        manners = new WindowManners(this, graphics, world, input.LetGo);
        driver = new FrameDriver(world, options.Limits, options.Player)
        {
            HostKey = key =>
            {
                if (key == nameof(Keys.F11)) hostKeys.Enqueue(Keys.F11);
                else if (key == nameof(Keys.F12)) hostKeys.Enqueue(Keys.F12);
            },
            BeforeStep = BeforeStep,
        };
    }

    public int ExitCode { get; private set; } = ExitCodes.Ok;

    /// <summary>True once the window and its graphics device exist.</summary>
    public bool Opened { get; private set; }

    protected override void Initialize()
    {
        Window.Title = "Quirk";
        Window.AllowUserResizing = true;
        manners.FollowResizes();
        Window.TextInput += (_, e) => input.Typed(e.Character);
        // Window keys come from the window's own key events, so quick presses are never missed between two frames.
        Window.KeyDown += (_, e) =>
        {
            if (e.Key is Keys.F11 or Keys.F12) hostKeys.Enqueue(e.Key);
        };
        base.Initialize();
    }

    protected override void LoadContent()
    {
        Opened = true;
        world.Perf?.Phase("window");
        drawing = new WindowDrawing(GraphicsDevice, world, options.FontPath);
        if (Sdl.DisplayDpi() is { } dpi) world.Screen.SetDpi(dpi);
        world.Device.Vibrator = manners.Vibrate;
        world.Device.UrlOpener = DesktopUrlOpener.Open;
        audio = new WindowAudio(options.Mute);

        FitView();
        if (options.Bench)
        {
            bench = BenchProbe.Start(world);
            drawing.Gpu.Uploaded += bench.Uploaded;
        }
        else
        {
            session.Boot(startScene);
            world.Perf?.Phase("first_scene");
        }
        booted = true;
    }

    protected override void Update(GameTime gameTime)
    {
        if (!booted || finishing) return;
        if (!drawnOnce)
        {
            // The first scene is drawn as it was loaded, before its first frame runs: the window shows
            // the logo at once, and the first frame's work happens behind it.
            FitView();
            world.LayOut();
            return;
        }
        // MonoGame may update twice before drawing; such a frame is recorded undrawn.
        if (frameOpen) CloseFrame(Stopwatch.GetTimestamp());
        if (!options.Bench && !options.Unpaced && !double.IsNaN(lastFrameStart)) pacer.Wait(world.TargetFrameRate);
        driver.BeginFrame();
        frameStarted = Stopwatch.GetTimestamp();
        var now = clock.Elapsed.TotalSeconds;
        var dt = double.IsNaN(lastFrameStart) ? 1.0 / 60 : now - lastFrameStart;
        times = new FrameTimes { Interval = dt * 1000 };
        if (!double.IsNaN(lastFrameStart)) bench?.Interval(dt * 1000);
        lastFrameStart = now;

        manners.Shake();
        if (manners.LookMinimized()) return;
        FitView();
        if (IsActive) input.Poll(Window, view);

        var stepped = driver.Step(dt);
        bench?.Stepped(stepped);
        times.Step = stepped.TotalMilliseconds;
        if (driver.Frames % TrimEveryFrames == 0) NativeMemory.TrimSoon();
        frameOpen = true;
        if (driver.Done) finishing = true;
    }

    /// <summary>The host's own keys (F11, F12, also from the script) and the sound, before the world steps.</summary>
    private void BeforeStep()
    {
        while (hostKeys.TryDequeue(out var key))
        {
            if (key == Keys.F11)
            {
                manners.ToggleFullScreen();
                FitView();
            }
            else screenshotsAsked++;
        }
        audio?.AttachWhenReady(world);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!booted || manners.Minimized || (driver.Frames == 0 && drawnOnce)) return;
        try
        {
            // What the scenes may show next goes up while this frame has time to spare.
            var (building, painting) = drawing!.Draw(view, manners.Shaken(view), times.Step, preload: bench is null);
            bench?.Drawn(building + painting);
            times.RenderList = building.TotalMilliseconds;
            times.Drawing = painting.TotalMilliseconds;

            // Presses that came in one frame each get their picture (of the same frame).
            for (; screenshotsAsked > 0; screenshotsAsked--)
                SaveScreenshot(Screenshot.NextPath(world.DataPath, world.WallClock.UtcNow), whole: false);
            if (finishing)
            {
                if (options.Screenshot is { } shot) SaveScreenshot(shot, whole: false);
                if (options.WindowScreenshot is { } full) SaveScreenshot(full, whole: true);
                bench?.Report(view.Width, view.Height, driver.Frames, drawing.DrawCalls);
                Exit();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"drawing failed, the window closes: {e.GetType().Name}: {e.Message}");
            ExitCode = ExitCodes.Crash;
            Exit();
        }
    }

    protected override void EndDraw()
    {
        var started = Stopwatch.GetTimestamp();
        base.EndDraw();
        if (!drawnOnce)
        {
            drawnOnce = true;
            world.Perf?.Phase("first_frame");
            return;
        }
        if (!frameOpen) return;
        var presented = Stopwatch.GetTimestamp();
        times.Presenting = Stopwatch.GetElapsedTime(started, presented).TotalMilliseconds;
        bench?.Presented(times.Presenting);
        CloseFrame(presented);
    }

    private void CloseFrame(long now)
    {
        frameOpen = false;
        times.Busy = Stopwatch.GetElapsedTime(frameStarted, now).TotalMilliseconds;
        driver.EndFrame(times);
    }

    private void SaveScreenshot(string path, bool whole)
    {
        if (!Screenshot.Save(GraphicsDevice, view, path, whole)) ExitCode = ExitCodes.Crash;
    }

    /// <summary>Fits the view to the window's real size; the game sees the view's size.</summary>
    private void FitView()
    {
        var (width, height) = manners.FitBackBuffer();
        view = Letterbox.Fit(width, height);
        drawing?.Fit(view);
        if (world.Screen.Width != view.Width || world.Screen.Height != view.Height) world.Screen.SetSize(view.Width, view.Height);
    }

    protected override void UnloadContent()
    {
        world.Device.Vibrator = null;
        world.Device.UrlOpener = null;
        world.Audio.Output = null;
        audio?.Dispose();
        drawing?.Dispose();
        base.UnloadContent();
    }
}
