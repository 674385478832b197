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
/// frame of the real time since the last one through the frame driver, the render list built, what
/// the scenes may show next uploaded with the time left, and the list drawn into the letterboxed
/// view and presented, unless it would draw just what the window already shows: then nothing is
/// drawn or presented. F11 toggles full screen and F12 saves a screenshot into the data folder.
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
    private bool booted, finishing, drawnOnce, frameOpen, wasMinimized;
    private Letterbox paintAt;
    private TimeSpan building;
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
            // Nothing is drawn with depth: a back buffer without one is cheaper to clear.
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.None,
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
        Sdl.WatchExposure();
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
        if (manners.LookMinimized())
        {
            wasMinimized = true;
            return;
        }
        // Shown again or uncovered: what the window showed may be gone.
        if (Sdl.TakeUncovered() | wasMinimized) drawing?.Forget();
        wasMinimized = false;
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

    /// <summary>
    /// Builds the frame's render list and decides whether to draw it: false (nothing drawn, nothing
    /// presented) when it would draw just what the window shows. A screenshot, the end of the run,
    /// the first frame and the bench are always drawn.
    /// </summary>
    protected override bool BeginDraw()
    {
        if (!booted || manners.Minimized || (driver.Frames == 0 && drawnOnce) || !base.BeginDraw()) return false;
        try
        {
            var force = !drawnOnce || finishing || screenshotsAsked > 0 || bench is not null;
            paintAt = manners.Shaken(view);
            var differs = drawing!.Build(paintAt, force, out building);
            times.RenderList = building.TotalMilliseconds;
            // What the scenes may show next goes up while this frame has time to spare, before its drawing is queued.
            if (bench is null)
            {
                var started = Stopwatch.GetTimestamp();
                drawing.UploadAhead(view, times.Step + times.RenderList);
                times.Drawing = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
            if (differs) return true;
            drawing.Rest();
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DrawingFailed(e);
            return false;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        try
        {
            var painting = drawing!.Paint(paintAt);
            bench?.Drawn(building + painting);
            times.Drawing += painting.TotalMilliseconds;
            times.Drawn = true;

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
            DrawingFailed(e);
        }
    }

    private void DrawingFailed(Exception e)
    {
        Log.Error($"drawing failed, the window closes: {e.GetType().Name}: {e.Message}");
        ExitCode = ExitCodes.Crash;
        Exit();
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
