using Quirk.Engine.Content;
using Quirk.Engine.Devices;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Logging;
using Quirk.Engine.Physics;
using Quirk.Engine.Scenes;
using Quirk.Engine.Sequences;
using Quirk.Engine.Tweening;
using Quirk.Engine.Preferences;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Engine.Animations;

namespace Quirk.Engine.Core;

/// <summary>
/// Everything one run of the engine owns: scenes and objects, the clock, sequences, tweens,
/// resources, preferences and the log. The static facades (<see cref="Time"/>, <see cref="Application"/>,
/// ...) read the current world. A frame runs only when <see cref="Step"/> is called.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? threadCurrent;
    private static World? current;
    private bool bootDone;

    public World(WorldOptions options)
    {
        Options = options;
        DataPath = options.DataPath;
        WallClock = options.WallClock;
        IsHeadless = options.Headless;
        Random = new Random(options.RandomSeed);
        Logger = new Logger();
        Clock = new Clock();
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceScheduler(this);
        Invokes = new InvokeScheduler(this);
        Cloner = new Cloner(this);
        Resources = new ContentLibrary(this, options.ContentRoot);
        Scenes = new SceneSystem(this);
        Tweens = new TweenManager();
        Physics = new PhysicsScene2D(this);
        Saves = new IO.SaveHealth(Logger);
        SaveQueue = new IO.SaveQueue(options.SavesInBackground);
        Audio = new Audio.AudioSystem(Clock);
        Prefs = new PreferenceStore(this, Path.Combine(options.DataPath, PreferenceStore.FileName));
        Ui = new UiSystem(this);
        Gui = new GuiState(this);
        Animations = new AnimationSystem();
        DebugLines = new DebugLines(Clock, options.DebugDraw);
        if (!options.Detached) MakeCurrent();
    }

    /// <summary>The world the facades point at.</summary>
    public static World Current => threadCurrent ?? current ?? throw new InvalidOperationException("no world is running");

    public static World? CurrentOrNull => threadCurrent ?? current;

    public WorldOptions Options { get; }
    public string DataPath { get; }
    public IWallClock WallClock { get; }
    public bool IsHeadless { get; }
    public Random Random { get; }
    public Logger Logger { get; }
    public Clock Clock { get; }
    public ContentLibrary Resources { get; }
    public SceneSystem Scenes { get; }
    public TweenManager Tweens { get; }
    public PreferenceStore Prefs { get; }

    /// <summary>The sounds and the music; silent until the host lends an output.</summary>
    public Audio.AudioSystem Audio { get; }

    /// <summary>Whether saves reach the data folder; the first failure is logged once and announced.</summary>
    public IO.SaveHealth Saves { get; }

    /// <summary>Writes the saves, in the background when <see cref="WorldOptions.SavesInBackground"/>.</summary>
    public IO.SaveQueue SaveQueue { get; }
    public InputState Input { get; } = new();

    /// <summary>Lines drawn over the world while debug drawing is on.</summary>
    public DebugLines DebugLines { get; }

    /// <summary>Where hosts and scripted players hand in pointer and key events.</summary>
    public InputQueue InputQueue { get; } = new();
    public ScreenInfo Screen { get; } = new();

    /// <summary>The host's device services (vibration).</summary>
    public DeviceBridge Device { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal SequenceScheduler Sequences { get; }
    internal InvokeScheduler Invokes { get; }
    internal Cloner Cloner { get; }
    internal PhysicsScene2D Physics { get; }
    internal UiSystem Ui { get; }
    internal GuiState Gui { get; }
    internal AnimationSystem Animations { get; }

    /// <summary>Records frame figures when the run was asked to (--perf).</summary>
    public Diagnostics.PerfRecorder? Perf { get; set; }

    /// <summary>Sizes text for layout; the host sets one that knows its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = AverageGlyphTextMeasurer.Instance;

    /// <summary>Cameras that are enabled and active, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = new();

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Game time stands still (a pause menu is open): frames take input, start what has just been
    /// shown, and run the UI's layout and events and <see cref="StoppedFrame"/>, nothing else; the
    /// clock, updates, fixed steps, sequences, tweens and animations wait, and the sounds are held.
    /// </summary>
    public bool TimeStopped
    {
        get => timeStopped;
        set
        {
            timeStopped = value;
            Audio.Suspend(value);
        }
    }

    private bool timeStopped;

    /// <summary>Runs in every frame while <see cref="TimeStopped"/>, after the UI's events.</summary>
    public event Action? StoppedFrame;
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Grows whenever objects are added, removed, reordered, activated or deactivated.</summary>
    public int HierarchyVersion { get; internal set; }

    /// <summary>The first hook exceptions seen, oldest first (every one is also logged).</summary>
    public List<Exception> HookExceptions { get; } = new();

    /// <summary>How many hook exceptions <see cref="HookExceptions"/> keeps; later ones are only logged.</summary>
    public const int MaxKeptHookExceptions = 100;

    /// <summary>Runs at the end of every frame, after destruction (hosts hang their per-frame work here).</summary>
    public event Action? FrameEnded;

    public void MakeCurrent() => current = this;

    /// <summary>Makes this world current for the calling thread only (parallel tests).</summary>
    public void MakeCurrentForThread() => threadCurrent = this;

    /// <summary>Loads the first scene now, then runs the start-up hooks once.</summary>
    public void Boot(string? sceneName = null)
    {
        if (bootDone) throw new InvalidOperationException("the world has already booted");
        bootDone = true;
        var name = sceneName ?? (Scenes.BuildScenes.Count > 0 ? Scenes.BuildScenes[0] : throw new InvalidOperationException("the build list is empty"));
        Scenes.LoadNow(name);
        if (Scenes.ActiveAsset?.Standalone == true) return;
        foreach (var hook in ComponentRegistry.StartupHooks)
        {
            try { hook(); }
            catch (Exception e) { ReportException("start-up hook", e); }
        }
    }

    /// <summary>Lays the UI out for the current screen without running a frame, so a host can draw the first scene before its first frame.</summary>
    public void LayOut() => Ui.UpdateLayout();

    /// <summary>One frame of <paramref name="deltaSeconds"/> game seconds.</summary>
    public void Step(float deltaSeconds)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        SaveQueue.ReportFailures();
        if (timeStopped)
        {
            StepStopped(deltaSeconds);
            return;
        }
        var dt = Math.Clamp(deltaSeconds, 0f, Clock.MaximumDelta);
        Clock.FrameCount++;
        Clock.DeltaTime = dt;
        Clock.FrameDeltaTime = dt;
        Clock.Now += dt;
        DebugLines.Expire();

        Input.BeginFrame(InputQueue.TakeAll());
        var t0 = PhaseStarted();
        Scenes.ProcessPending();
        t0 = PhaseEnded("scene loads", t0);

        Clock.FixedAccumulator += dt;
        while (Clock.FixedAccumulator >= Clock.FixedDeltaTime - 1e-6f)
        {
            Clock.FixedAccumulator -= Clock.FixedDeltaTime;
            Clock.FixedStepCount++;
            Clock.FixedNow += Clock.FixedDeltaTime;
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                Sequences.ResumeFixed();
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }

        t0 = PhaseEnded("fixed steps", t0);
        Lifecycle.RunStarts();
        t0 = PhaseEnded("starts", t0);
        Ui.UpdateLayout();
        t0 = PhaseEnded("layout", t0);
        Ui.ProcessEvents();
        // After the UI's events, so that a press on a collider can ask whether it was over UI.
        Physics.DispatchPointerDown();
        t0 = PhaseEnded("pointer events", t0);
        Lifecycle.RunUpdates();
        t0 = PhaseEnded("updates", t0);
        Sequences.ResumeFrame();
        t0 = PhaseEnded("sequences", t0);
        Invokes.Run();
        t0 = PhaseEnded("invokes", t0);
        Tweens.Update(dt);
        Animations.Update(dt);
        t0 = PhaseEnded("tweens and animations", t0);
        Lifecycle.RunLateUpdates();
        t0 = PhaseEnded("late updates", t0);
        Lifecycle.ProcessDestroys();
        PhaseEnded("destruction", t0);
        Lifecycle.Compact();
        Audio.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>While a run is recorded (--perf), a phase of the frame that takes this long is named in the frame's marks.</summary>
    public const double SlowPhaseMs = 1;

    private long PhaseStarted() => Perf is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Marks the phase begun at <paramref name="started"/> when it was slow; returns when the next one begins.</summary>
    private long PhaseEnded(string phase, long started)
    {
        if (started == 0 || Perf is not { } perf) return PhaseStarted();
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started, now).TotalMilliseconds;
        if (ms >= SlowPhaseMs) perf.Mark(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{phase} {ms:0.0} ms"));
        return now;
    }

    private void StepStopped(float deltaSeconds)
    {
        Clock.FrameCount++;
        Clock.DeltaTime = 0;
        Clock.FrameDeltaTime = Math.Clamp(deltaSeconds, 0f, Clock.MaximumDelta);
        Input.BeginFrame(InputQueue.TakeAll());
        // What has just been shown (the pause menu itself) gets its Start, so its texts are set.
        Lifecycle.RunStarts();
        Ui.UpdateLayout();
        Ui.ProcessEvents();
        StoppedFrame?.Invoke();
        Lifecycle.ProcessDestroys();
        Lifecycle.Compact();
        Audio.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// Calls OnGUI on every active component that has it, drawing the immediate GUI into
    /// <paramref name="target"/> when one is given (the render list builder does this).
    /// </summary>
    public void RunGui(RenderList? target = null)
    {
        Gui.Begin(target);
        try
        {
            Lifecycle.RunGui();
        }
        finally
        {
            Gui.End();
        }
    }

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var c in ActiveComponents())
        {
            try { c.OnApplicationFocus(focused); }
            catch (Exception e) { ReportHookException(c, "OnApplicationFocus", e); }
        }
    }

    public void SetPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in ActiveComponents())
        {
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { ReportHookException(c, "OnApplicationPause", e); }
        }
    }

    private List<Component> ActiveComponents()
    {
        var list = new List<Component>();
        foreach (var root in AllRoots())
            foreach (var c in root.GetComponentsInChildren<Component>())
                if (c.IsActiveAndEnabled && c.awoken) list.Add(c);
        return list;
    }

    /// <summary>Root objects of the loaded scenes, active scene first.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                if (!root.IsDestroyed) yield return root;
    }

    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Lifecycle.Destroy(obj);
    }

    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds <= 0) Lifecycle.Destroy(obj);
        else Lifecycle.DestroyDelayed(obj, delaySeconds);
    }

    public T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent);

    public void KeepAcrossLoads(EngineObject obj)
    {
        var so = obj switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is null || so.IsDestroyed || so.IsAsset) return;
        var root = so.Transform.Root.SceneObject;
        Scenes.KeepScene.AddRootObject(root);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots()) list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }

    public SceneObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in AllRoots())
            {
                if (root.Name != rootName) continue;
                var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.ActiveInHierarchy) return found;
            }
            return null;
        }
        foreach (var root in AllRoots())
        {
            var found = FindActive(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.Children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void OnBehaviourEnabledChanged(Behaviour b) => Lifecycle.OnBehaviourEnabledChanged(b);

    internal void ReportHookException(Component c, string hook, Exception e)
    {
        var where = c.HasOwner ? $"{c.SceneObject.Name}.{c.GetType().Name}.{hook}" : $"{c.GetType().Name}.{hook}";
        ReportException(where, e);
    }

    /// <summary>The first content file that could not be loaded while a frame ran; hosts end the run on it.</summary>
    public ContentException? ContentError { get; private set; }

    internal void ReportException(string where, Exception e)
    {
        ContentError ??= e as ContentException ?? e.InnerException as ContentException;
        // The first ones are the ones that explain; a hook throwing every frame must not fill memory.
        if (HookExceptions.Count < MaxKeptHookExceptions) HookExceptions.Add(e);
        Logger.Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}");
        if (Options.RethrowHookExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    /// <summary>Ends the world: every object reads as destroyed from now on; no hooks run.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        // What is still being saved reaches the disk, and its failures the log, before the run ends.
        SaveQueue.Dispose();
        IsDisposed = true;
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                MarkAll(root);
        Logger.Dispose();
        if (current == this) current = null;
        if (threadCurrent == this) threadCurrent = null;
    }

    private static void MarkAll(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Components) c.IsDestroyed = true;
        foreach (var child in o.Transform.Children) MarkAll(child.SceneObject);
    }
}
