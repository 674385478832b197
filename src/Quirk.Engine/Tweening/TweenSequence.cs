/*
 * Plays tweens and callbacks from a single clock. Append, Join and Insert take a tween away from
 * TweenManager, give it a start time and extend the length. On each advance, Apply turns progress
 * into seconds, and Play seeks the items that have started before it runs the callbacks that are
 * due.
 */
namespace Quirk.Engine.Tweening;

/// <summary>Tweens and callbacks placed on one timeline: appended one after another, or joined to the last.</summary>
public sealed class TweenSequence : Tween
{
    private readonly List<(float At, Tween Tween)> items = new();
    private readonly List<(float At, Action Callback, bool Done)> callbacks = new();
    private float length;
    /// <summary>
    /// Start of the latest appended tween or interval, where Join places its tween; Insert leaves
    /// it alone.
    /// </summary>
    private float lastStart;

    internal TweenSequence()
    {
        // Sequences run on linear time; their items carry their own eases.
        SetEase(Ease.Linear);
    }

    public override float Duration => length;

    public TweenSequence Append(Tween t)
    {
        Adopt(t);
        // After appending 1 second and joining 2 seconds, length is 2, so the next tween starts at
        // 2.
        lastStart = length;
        items.Add((length, t));
        length += t.TotalDuration;
        return this;
    }

    public TweenSequence Join(Tween t)
    {
        Adopt(t);
        items.Add((lastStart, t));
        length = Math.Max(length, lastStart + t.TotalDuration);
        return this;
    }

    public TweenSequence Insert(float at, Tween t)
    {
        Adopt(t);
        items.Add((at, t));
        length = Math.Max(length, at + t.TotalDuration);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        lastStart = length;
        length += Math.Max(0f, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        callbacks.Add((length, callback, false));
        return this;
    }

    public TweenSequence InsertCallback(float at, Action callback)
    {
        callbacks.Add((at, callback, false));
        length = Math.Max(length, at);
        return this;
    }

    /// <summary>
    /// Without the detach, the manager and the sequence would both advance the tween.
    /// </summary>
    private static void Adopt(Tween t)
    {
        if (t.InSequence) throw new InvalidOperationException("a tween can belong to one sequence only");
        t.InSequence = true;
        Manager.Detach(t);
    }

    internal bool Owns(object target)
    {
        foreach (var (_, t) in items)
            if (ReferenceEquals(t.Target, target) || (t is TweenSequence s && s.Owns(target))) return true;
        return false;
    }

    /// <summary>
    /// Progress 0.5 on a 4 second timeline plays time 2.
    /// </summary>
    protected override void Apply(float t) => Play(t * length);

    private void Play(float time)
    {
        foreach (var (at, tween) in items)
            if (time >= at) tween.Seek(time - at);
        // An index loop tolerates a callback that adds further callbacks to this sequence.
        for (var i = 0; i < callbacks.Count; i++)
        {
            var (at, cb, done) = callbacks[i];
            if (done || time < at - 1e-6f) continue;
            // Marked before the call, so a callback that throws is not run again.
            callbacks[i] = (at, cb, true);
            cb();
        }
    }
}
