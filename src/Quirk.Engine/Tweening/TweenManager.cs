/*
 * Owns the top-level tweens and moves them forward by the frame's time step. Add puts a new tween
 * in a separate list, which Update merges into the running one before it advances anything. Tweens
 * adopted by a TweenSequence are skipped here, because the sequence drives them.
 */
namespace Quirk.Engine.Tweening;

/// <summary>The running tweens of one world, advanced once per frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();
    private bool updating;

    internal TweenManager()
    {
    }

    public bool Initialised { get; private set; }

    public int ActiveCount
    {
        get
        {
            var n = 0;
            // An adopted tween can stay in this list until the next clean-up, so it is filtered
            // out; Detach removes adopted ones from the added list at once.
            foreach (var t in running) if (t.IsActive && !t.InSequence) n++;
            foreach (var t in added) if (t.IsActive) n++;
            return n;
        }
    }

    public void Init() => Initialised = true;

    internal T Add<T>(T tween) where T : Tween
    {
        added.Add(tween);
        return tween;
    }

    /// <summary>Hands a tween over to a sequence; a running one is dropped at the end of the update.</summary>
    internal void Detach(Tween t) => added.Remove(t);

    public void Update(float dt)
    {
        // A tween callback that calls Update would otherwise advance tweens twice and change the
        // list being walked.
        if (updating) return;
        updating = true;
        try
        {
            if (added.Count > 0)
            {
                // Tweens made by callbacks during the loop land in the added list and wait for the
                // next update.
                running.AddRange(added);
                added.Clear();
            }
            var n = running.Count;
            for (var i = 0; i < n; i++)
            {
                var t = running[i];
                if (!t.IsActive || t.InSequence) continue;
                try
                {
                    t.Advance(dt);
                }
                catch (Exception e)
                {
                    // Ends the failing tween without completing it, so it is removed below and the
                    // others still advance.
                    t.Kill();
                    Logging.Log.Error($"tween: {e.GetType().Name}: {e.Message}");
                }
            }
            running.RemoveAll(static t => !t.IsActive || t.InSequence);
        }
        finally
        {
            updating = false;
        }
    }

    public int Kill(object target, bool complete)
    {
        var n = 0;
        foreach (var t in Snapshot())
        {
            if (!t.IsActive || t.InSequence) continue;
            // A match on an item inside a sequence kills the whole sequence, not just that item.
            if (ReferenceEquals(t.Target, target) || (t is TweenSequence s && s.Owns(target)))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public int KillAll(bool complete)
    {
        var n = 0;
        foreach (var t in Snapshot())
        {
            if (!t.IsActive || t.InSequence) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Completing a tween runs its callback, which may add tweens, so the kill loops walk a copy.
    /// </summary>
    private List<Tween> Snapshot()
    {
        var list = new List<Tween>(running.Count + added.Count);
        list.AddRange(running);
        list.AddRange(added);
        return list;
    }
}
