using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quirk.Desktop.Audio;
using Quirk.Desktop.Bench;
using Quirk.Desktop.Hosting;
using Quirk.Engine.Core;
using Quirk.Engine.Diagnostics;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Logging;
using Quirk.Engine.Rendering;
using Quirk.Game.Audio;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quirk.Desktop.Window;

/// <summary>
/// The MonoGame side of a window run. Each frame: the window's input into the world's queue, one
/// world step of the real time since the last frame, the render list built and drawn into the
/// letterboxed view; F11 toggles full screen and F12 saves a screenshot into the data folder.
/// </summary>
internal sealed class WindowGame : Microsoft.Xna.Framework.Game
{
    private readonly GameSession session;
    private readonly World world;
    private readonly WindowRunOptions options;
    private readonly string? startScene;
    private readonly GraphicsDeviceManager graphics;
    private readonly PointerMapper pointer = new();
    private readonly KeyboardMapper keyboard = new();
    private readonly WindowShake shake = new();
    private readonly List<InputEvent> events = new();
    private readonly List<TouchSample> touches = new();
    private readonly RenderList list = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private RenderListBuilder? builder;
    private RenderListPainter? painter;
    private TextureCache<XnaTexture>? textures;
    private TexturePreloader<XnaTexture>? preloader;

    private const float ReferenceHeight = 1920f;
    private FontLibrary? fonts;
    private Letterbox view;
    private Point windowedSize;
    private Point? shakeHome;
    private bool booted;
    private bool minimized;
    private bool finishing;
    private int screenshotsAsked;
    private readonly Queue<Keys> hostKeys = new();
    private Action<string>? scriptedHostKey;
    private double scriptTime;
    private MonoGameAudio? audio;
    private Task? soundsMade;
    private double lastFrameStart = double.NaN;
    private int frames;
    private readonly FramePacer pacer = new();
    private FrameTimes times;
    private long frameStarted;
    private bool frameOpen, drawnOnce;

    // The bench's figures.
    private Samples? frameTimes, wholeRunFrameTimes, stepTimes, drawTimes, presentTimes;

    /// <summary>Frames between two hand-backs of freed native memory to the system.</summary>
    private const int TrimEveryFrames = 300;

    /// <summary>How long a frame may spend putting textures on the GPU before they are shown.</summary>
    private const double PreloadBudgetMs = 3;

    /// <summary>Frame work (step, render list, drawing) after which nothing more is uploaded ahead in that frame.</summary>
    private const double PreloadUntilMs = 10;

    /// <summary>Frames the bench leaves out of its figures while the runtime is still compiling the frame code.</summary>
    private const int BenchWarmUpFrames = 300;
    private readonly Dictionary<int, Samples> uploadTimes = new();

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
        windowedSize = new Point(options.Width, options.Height);
    }

    public int ExitCode { get; private set; } = ExitCodes.Ok;

    /// <summary>True once the window and its graphics device exist.</summary>
    public bool Opened { get; private set; }

    protected override void Initialize()
    {
        Window.Title = "Quirk";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.TextInput += (_, e) => OnTextInput(e.Character);
        // Window keys come from the window's own key events, so quick presses are never missed between two frames.
        Window.KeyDown += (_, e) =>
        {
            if (e.Key is Keys.F11 or Keys.F12) hostKeys.Enqueue(e.Key);
        };
        scriptedHostKey = key =>
        {
            if (key == nameof(Keys.F11)) hostKeys.Enqueue(Keys.F11);
            else if (key == nameof(Keys.F12)) hostKeys.Enqueue(Keys.F12);
        };
        Sdl.WatchLeftPresses();
        Activated += (_, _) => world.SetFocus(true);
        Deactivated += (_, _) => OnFocusLost();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        Opened = true;
        world.Perf?.Phase("window");
        var files = FontLocator.Find(options.FontPath, Log.Warning);
        if (files.Count == 0) Log.Warning("no font found; text is not drawn");
        else
        {
            fonts = new FontLibrary(files);
            world.TextMeasurer = new FontTextMeasurer(fonts);
        }
        world.Perf?.Phase("fonts");
        var device = new GpuTextures(GraphicsDevice);
        if (options.Bench) device.Uploaded += OnUpload;
        textures = new TextureCache<XnaTexture>(device);
        // Pictures are drawn in the background as soon as they are loaded, at the size they will go up.
        world.Resources.TextureLoaded += textures.Prepare;
        preloader = new TexturePreloader<XnaTexture>(textures);
        if (world.Perf is { } perf)
        {
            var cache = textures;
            perf.MoreFigures = () => [("gpu_textures_mb", cache.GpuBytes / 1048576.0), ("peak_gpu_textures_mb", cache.PeakGpuBytes / 1048576.0)];
        }
        world.Resources.Anticipated += preloader.Anticipate;
        painter = new RenderListPainter(GraphicsDevice, textures, fonts);
        builder = new RenderListBuilder(world);
        if (Sdl.DisplayDpi() is { } dpi) world.Screen.SetDpi(dpi);
        world.Device.Vibrator = () => shake.Start(clock.Elapsed.TotalSeconds);
        world.Device.UrlOpener = DesktopUrlOpener.Open;
        OpenAudio();

        FitView();
        if (options.Bench)
        {
            BenchScene.Register(world);
            world.Boot(BenchScene.Name);
            BenchScene.Build(world);
            frameTimes = new Samples("frame", BenchWarmUpFrames);
            wholeRunFrameTimes = new Samples("frame, warm-up included");
            stepTimes = new Samples("world step", BenchWarmUpFrames);
            drawTimes = new Samples("render list and drawing", BenchWarmUpFrames);
            presentTimes = new Samples("presenting (the GPU's work and the swap)", BenchWarmUpFrames);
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
        world.Perf?.BeginFrame();
        frameStarted = Stopwatch.GetTimestamp();
        var now = clock.Elapsed.TotalSeconds;
        var dt = double.IsNaN(lastFrameStart) ? 1.0 / 60 : now - lastFrameStart;
        times = new FrameTimes { Interval = dt * 1000 };
        if (frameTimes is not null && !double.IsNaN(lastFrameStart))
        {
            frameTimes.Add(dt * 1000);
            wholeRunFrameTimes!.Add(dt * 1000);
        }
        lastFrameStart = now;

        Shake(now);
        if (Minimized()) return;
        FitView();

        events.Clear();
        var presses = Sdl.TakeLeftPresses();
        if (IsActive)
        {
            Touches();
            var m = Mouse.GetState(Window);
            pointer.Update(view, new MouseSample(m.X, m.Y, m.LeftButton == ButtonState.Pressed, m.RightButton == ButtonState.Pressed, presses), touches, events);
            keyboard.Update(Keyboard.GetState(), events);
        }
        foreach (var e in events) world.InputQueue.Enqueue(e);

        var step = (float)Math.Clamp(dt, 0, Clock.MaximumDelta);
        // Script time runs on while the game's time stands still (the pause menu), so a script can close it.
        scriptTime += step;
        options.Player?.DeliverDue(scriptTime, world, scriptedHostKey);
        while (hostKeys.TryDequeue(out var key))
        {
            if (key == Keys.F11) ToggleFullScreen();
            else screenshotsAsked++;
        }
        if (soundsMade is { IsCompleted: true } && audio is not null && world.Audio.Output is null) UseAudio();
        var started = Stopwatch.GetTimestamp();
        world.Step(step);
        if (world.ContentError is { } error) throw error;
        var stepped = Stopwatch.GetElapsedTime(started);
        stepTimes?.Add(stepped);
        times.Step = stepped.TotalMilliseconds;
        frames++;
        if (frames % TrimEveryFrames == 0) NativeMemory.TrimSoon();
        frameOpen = true;

        if (world.QuitRequested) finishing = true;
        if (options.FrameLimit is { } limit && frames >= limit) finishing = true;
        if (options.SecondsLimit is { } seconds && world.Clock.SinceStart >= seconds - 1e-4) finishing = true;
        if (finishing && frames == 0) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!booted || minimized || (frames == 0 && drawnOnce)) return;
        try
        {
            var started = Stopwatch.GetTimestamp();
            builder!.Build(list);
            var built = Stopwatch.GetTimestamp();
            painter!.Paint(list, ShakenView());
            // What the scenes may show next goes up now, while this frame has time to spare.
            if (!options.Bench)
            {
                // A frame that has already worked long (a level made, a screen opened) leaves the uploads to the next ones.
                var used = times.Step + Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                preloader!.Update(world, Math.Min(PreloadBudgetMs, PreloadUntilMs - used));
                // Canvases scale from the 1920-pixel-high reference screen to the view.
                if (preloader.TakeNewTextSize() is { } size) painter.WarmText(size * (float)view.Height / ReferenceHeight);
            }
            textures!.EndFrame();
            var painted = Stopwatch.GetTimestamp();
            drawTimes?.Add(Stopwatch.GetElapsedTime(started, painted));
            times.RenderList = Stopwatch.GetElapsedTime(started, built).TotalMilliseconds;
            times.Drawing = Stopwatch.GetElapsedTime(built, painted).TotalMilliseconds;

            // Presses that came in one frame each get their picture (of the same frame).
            for (; screenshotsAsked > 0; screenshotsAsked--)
                SaveScreenshot(Screenshot.NextPath(world.DataPath, world.WallClock.UtcNow), whole: false);
            if (finishing)
            {
                if (options.Screenshot is { } shot) SaveScreenshot(shot, whole: false);
                if (options.WindowScreenshot is { } full) SaveScreenshot(full, whole: true);
                if (options.Bench) Report();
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
        presentTimes?.Add(times.Presenting);
        CloseFrame(presented);
    }

    private void CloseFrame(long now)
    {
        frameOpen = false;
        times.Busy = Stopwatch.GetElapsedTime(frameStarted, now).TotalMilliseconds;
        world.Perf?.EndFrame(world.Clock.FrameCount, world.Clock.SinceStart, world.Scenes.ActiveScene.Name, times);
    }

    private void SaveScreenshot(string path, bool whole)
    {
        var area = whole
            ? new Rectangle(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight)
            : Rectangle.Intersect(new Rectangle(view.X, view.Y, view.Width, view.Height),
                new Rectangle(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight));
        try
        {
            Screenshot.WritePng(path, area.Width, area.Height, Screenshot.Read(GraphicsDevice, area));
            Log.Plain($"screenshot {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path} cannot be written: {e.Message}");
            ExitCode = ExitCodes.Crash;
        }
    }

    private void FitView()
    {
        // Without a window manager a full-screen switch may leave the window its old size (or the
        // back buffer the screen's): the picture follows the window's real size.
        var client = Window.ClientBounds.Size;
        var backBuffer = GraphicsDevice.PresentationParameters;
        if (client.X > 0 && client.Y > 0 && (backBuffer.BackBufferWidth != client.X || backBuffer.BackBufferHeight != client.Y))
        {
            graphics.PreferredBackBufferWidth = client.X;
            graphics.PreferredBackBufferHeight = client.Y;
            graphics.ApplyChanges();
        }
        var pp = GraphicsDevice.PresentationParameters;
        view = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        if (textures is not null) textures.DisplayScale = DisplayScaleFor(view.Height);
        if (world.Screen.Width != view.Width || world.Screen.Height != view.Height) world.Screen.SetSize(view.Width, view.Height);
    }

    /// <summary>The view's size against the reference screen, rounded up to an eighth so a slightly larger window needs no new pictures.</summary>
    internal static float DisplayScaleFor(int viewHeight)
        => Math.Min(1f, MathF.Ceiling(viewHeight / (float)ScreenInfo.ReferenceHeight * 8 - 0.001f) / 8);

    private void OnResize()
    {
        var size = Window.ClientBounds.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        if (graphics.PreferredBackBufferWidth == size.X && graphics.PreferredBackBufferHeight == size.Y) return;
        graphics.PreferredBackBufferWidth = size.X;
        graphics.PreferredBackBufferHeight = size.Y;
        graphics.ApplyChanges();
    }

    private bool fullScreen;
    private Point windowedPosition;

    // Full screen is a borderless window over the whole display: a plain resize that every X server
    // honours, also without a window manager, where a mode switch can leave the window its old size.
    private void ToggleFullScreen()
    {
        if (!fullScreen)
        {
            windowedSize = new Point(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
            windowedPosition = Window.Position;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            Window.IsBorderless = false;
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        fullScreen = !fullScreen;
        graphics.ApplyChanges();
        if (!fullScreen) Window.Position = windowedPosition;
        FitView();
    }

    /// <summary>The sound device, unless the run is muted; without one the game runs silently, said in one line.</summary>
    private void OpenAudio()
    {
        if (options.Mute)
        {
            Log.Plain("sound: off (--mute)");
            return;
        }
        audio = MonoGameAudio.TryOpen(out var problem);
        if (audio is null)
        {
            Log.Plain($"sound: no audio device ({problem}); the game runs silently");
            return;
        }
        // The synthesiser makes the clips on a worker; the sounds start once they are ready.
        soundsMade = Task.Run(GameSounds.MakeAll);
    }

    private void UseAudio()
    {
        world.Audio.Output = audio;
        foreach (var name in world.Audio.Names) world.Audio.Clip(name);
    }

    private void OnTextInput(char c)
    {
        if (c == '\r') c = '\n';
        if (char.IsControl(c) && c is not ('\n' or '\b')) return;
        world.InputQueue.Enqueue(InputEvent.Typed(c.ToString()));
    }

    private void OnFocusLost()
    {
        events.Clear();
        pointer.CancelAll(events);
        keyboard.ReleaseAll(events);
        foreach (var e in events) world.InputQueue.Enqueue(e);
        world.SetFocus(false);
    }

    private bool Minimized()
    {
        var now = Sdl.IsMinimized(Window.Handle) ?? false;
        if (now != minimized)
        {
            minimized = now;
            world.SetPause(now);
        }
        return minimized;
    }

    private void Touches()
    {
        touches.Clear();
        foreach (var t in TouchPanel.GetState())
        {
            if (t.State == TouchLocationState.Invalid) continue;
            touches.Add(new TouchSample(t.Id, t.Position.X, t.Position.Y, t.State == TouchLocationState.Released));
        }
    }

    // Windowed, the window itself moves; full screen, the view moves inside it.
    private void Shake(double now)
    {
        if (!shake.Active && shakeHome is null) return;
        var offset = shake.Offset(now);
        if (fullScreen) return;
        shakeHome ??= Window.Position;
        var home = shakeHome.Value;
        Window.Position = new Point(home.X + (int)offset.X, home.Y + (int)offset.Y);
        if (!shake.Active) shakeHome = null;
    }

    private Letterbox ShakenView()
    {
        if (!fullScreen || !shake.Active) return view;
        var offset = shake.Offset(clock.Elapsed.TotalSeconds);
        return view with { X = view.X + (int)offset.X, Y = view.Y + (int)offset.Y };
    }

    private void OnUpload(XnaTexture texture, RectInt region, TimeSpan took)
    {
        // The figures are about the painted blocks, not the first upload of each texture.
        if (!BenchScene.PaintedSizes.Contains(texture.Width) || region.Width == texture.Width) return;
        if (!uploadTimes.TryGetValue(texture.Width, out var samples))
            uploadTimes[texture.Width] = samples = new Samples($"upload of a {region.Width} x {region.Height} region into {texture.Width} x {texture.Height}");
        samples.Add(took);
    }

    private void Report()
    {
        Log.Plain($"bench: {view.Width} x {view.Height} view, {frames} frames, {BenchScene.SpriteCount} sprites, {BenchScene.UiElementCount} UI elements, {painter!.DrawCalls} draw calls a frame");
        foreach (var s in new[] { frameTimes!, wholeRunFrameTimes!, stepTimes!, drawTimes!, presentTimes! }) Log.Plain("bench: " + s);
        foreach (var (_, s) in uploadTimes.OrderBy(p => p.Key)) Log.Plain("bench: " + s);
    }

    protected override void UnloadContent()
    {
        world.Device.Vibrator = null;
        world.Device.UrlOpener = null;
        world.Audio.Output = null;
        audio?.Dispose();
        painter?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        base.UnloadContent();
    }
}
