using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Tweening;

/// <summary>
/// A value animated over game time. Tweens start on the next tween update after they are made and
/// advance once per frame; a tween of duration 0 ends at that next update.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;

    // Summed in double, so a 2 s tween at 60 frames a second ends on frame 120 and not 121.
    private double elapsed;
    private int lastLoop;

    public object? Target { get; private set; }
    private protected float duration;

    public virtual float Duration => duration;
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Easing.Default;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public float Elapsed => (float)elapsed;
    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsActive => !IsKilled && !IsComplete;

    internal bool InSequence { get; set; }
    internal bool HasStarted { get; private set; }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays the tween this many times (-1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsKilled = true;
    }

    /// <summary>Length of one play through all loops, or infinity.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Advances by dt; returns true when the tween has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return true;
        elapsed += dt;
        return PlayAt(elapsed);
    }

    /// <summary>Moves a tween inside a sequence to a time of its own timeline.</summary>
    internal void Seek(float localTime)
    {
        if (IsKilled) return;
        elapsed = localTime;
        PlayAt(localTime);
    }

    private bool PlayAt(double time)
    {
        var local = time - Delay;
        if (local < 0f) return false;
        EnsureStarted();
        if (Loops > 0 && local >= (double)Duration * Loops - 1e-5)
        {
            Finish();
            return true;
        }
        if (Duration <= 0f) return false;
        var loop = (int)(local / Duration);
        var t = (float)((local - (double)loop * Duration) / Duration);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        if (LoopType == LoopType.Restart && loop > lastLoop) OnLoopRestart();
        lastLoop = loop;
        Apply(Easing.Evaluate(EaseType, t));
        return false;
    }

    // The start value is read when the delay is over (or at a kill that completes), not when the tween is made.
    private void EnsureStarted()
    {
        if (HasStarted) return;
        HasStarted = true;
        Begin();
    }

    private void Finish()
    {
        EnsureStarted();
        var endT = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;
        Apply(Easing.Evaluate(EaseType, endT));
        // A sequence that loops passes its items' ends again; they complete once.
        if (IsComplete) return;
        IsComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Reads the start value; called on the first update.</summary>
    protected virtual void Begin() { }

    protected virtual void OnLoopRestart() { }

    /// <summary>Sets the animated value for eased progress <paramref name="t"/> from 0 to 1.</summary>
    protected abstract void Apply(float t);

    internal static TweenManager Manager => World.Current.Tweens;

    /// <summary>Prepares the tween system with its default settings.</summary>
    public static void Init() => Manager.Init();

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Manager.Add(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Manager.Add(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2.Lerp));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Manager.Add(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3.Lerp));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Manager.Add(new Tweener<Color>(getter, setter, endValue, duration, Color.LerpUnclamped));

    public static Tweener<Vector3> Move(Transform t, Vector3 to, float duration)
        => (Tweener<Vector3>)To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> LocalMove(Transform t, Vector3 to, float duration)
        => (Tweener<Vector3>)To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Tweener<float> LocalMoveX(Transform t, float x, float duration)
        => (Tweener<float>)To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> LocalMoveY(Transform t, float y, float duration)
        => (Tweener<float>)To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<Vector3> Scale(Transform t, Vector3 to, float duration)
        => (Tweener<Vector3>)To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static Tweener<Color> ColorTo(IColorTarget target, Color to, float duration)
        => (Tweener<Color>)To(() => target.Color, v => target.Color = v, to, duration).SetTarget(target);

    public static Tweener<float> Fade(IColorTarget target, float alpha, float duration)
        => (Tweener<float>)To(() => target.Color.A, v => target.Color = target.Color with { A = v }, alpha, duration).SetTarget(target);

    /// <summary>A game-time delay that calls <paramref name="onDone"/> when it ends.</summary>
    public static Tween Delayed(float seconds, Action onDone)
    {
        var dummy = 0f;
        return To(() => dummy, v => dummy = v, 1f, seconds).OnComplete(onDone);
    }

    public static TweenSequence Sequence() => Manager.Add(new TweenSequence());

    /// <summary>Kills the tweens with this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static int ActiveCount => Manager.ActiveCount;
}
