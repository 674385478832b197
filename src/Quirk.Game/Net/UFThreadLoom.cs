using Quirk.Game.App;

namespace Quirk.Game.Net;

/// <summary>
/// Hands actions from any thread to the main thread: everything queued runs at the next frame, in
/// queue order, or once its delay has passed. Also runs work on pool threads, at most
/// <see cref="maxThreads"/> at once.
/// </summary>
public sealed class UFThreadLoom : Behaviour
{
    public static int maxThreads = 8;

    private static int numThreads;
    private static volatile UFThreadLoom? _current;
    private static bool initialized;
    private static readonly object InitGate = new();

    static UFThreadLoom() => StaticState.Register(ResetStatics);

    private readonly List<Action> _actions = new();
    private readonly List<Action> _currentActions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();

    // The clock is read from the queuing thread, which has no current world of its own.
    private Clock? clock;

    public static UFThreadLoom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    /// <summary><c>RunAsync</c> actions running now.</summary>
    internal static int Running => Volatile.Read(ref numThreads);

    /// <summary>Creates the dispatcher on a scene object of its own, once, while a world runs.</summary>
    public static void Initialize()
    {
        lock (InitGate)
        {
            if (initialized || World.CurrentOrNull is not { IsDisposed: false }) return;
            initialized = true;
            var holder = new SceneObject(nameof(UFThreadLoom));
            KeepAcrossLoads(holder);
            _current = holder.AddComponent<UFThreadLoom>();
        }
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <param name="time">Seconds from now; 0 runs the action at the next frame.</param>
    public static void QueueOnMainThread(Action action, float time)
    {
        var loom = Current;
        if (loom is null)
        {
            Log.Warning("UFThreadLoom: no dispatcher is running; the action is dropped");
            return;
        }
        if (time != 0f)
        {
            lock (loom._delayed) loom._delayed.Add(new DelayedQueueItem(loom.Now + time, action));
        }
        else
        {
            lock (loom._actions) loom._actions.Add(action);
        }
    }

    /// <summary>Runs <paramref name="a"/> on a pool thread; waits first while <see cref="maxThreads"/> such actions run.</summary>
    public static Thread? RunAsync(Action a)
    {
        Initialize();
        while (true)
        {
            var n = Volatile.Read(ref numThreads);
            if (n < maxThreads && Interlocked.CompareExchange(ref numThreads, n + 1, n) == n) break;
            Thread.Sleep(1);
        }
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            try { ((Action)state!)(); }
            catch (Exception) { }
            finally { Interlocked.Decrement(ref numThreads); }
        }, a);
        return null;
    }

    /// <summary>Forgets the instance; actions still running on pool threads count themselves out as they end.</summary>
    private static void ResetStatics()
    {
        lock (InitGate)
        {
            _current = null;
            initialized = false;
        }
        maxThreads = 8;
    }

    private float Now => clock?.SinceStart ?? 0f;

    protected override void Awake()
    {
        clock = World.Current.Clock;
        lock (InitGate)
        {
            _current = this;
            initialized = true;
        }
    }

    protected override void Update()
    {
        RunQueued();

        var now = Time.SinceStart;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            foreach (var d in _delayed)
                if (d.time <= now) _currentDelayed.Add(d);
            foreach (var d in _currentDelayed) _delayed.Remove(d);
        }
        foreach (var d in _currentDelayed) Run(d.action);
    }

    /// <summary>Runs what is queued for now (not the delayed actions).</summary>
    private void RunQueued()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        foreach (var a in _currentActions) Run(a);
    }

    /// <summary>
    /// At the end of a run: while requests are still on their way (the registration of a run that
    /// was over in moments), their answers are handed to the game as they come, until none is left
    /// or <paramref name="budget"/> has passed. Returns the time left.
    /// </summary>
    public static TimeSpan Settle(TimeSpan budget)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var loom = _current;
        if (loom is null || loom.IsDestroyed) return budget;
        while (true)
        {
            loom.RunQueued();
            var left = budget - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (HttpUtils.InFlight == 0 || left <= TimeSpan.Zero) return left > TimeSpan.Zero ? left : TimeSpan.Zero;
            Thread.Sleep(2);
        }
    }

    protected override void OnDisable()
    {
        if (_current == this) _current = null;
    }

    // One failing action is logged; the rest of the batch still runs.
    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"UFThreadLoom: {e.GetType().Name}: {e.Message}"); }
    }
}
