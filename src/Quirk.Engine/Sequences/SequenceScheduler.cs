/*
 * Runs iterators step by step and parks them between steps until their wait is over. Start runs a
 * routine at once up to its first wait; Advance then reads what it yielded, and Park records the
 * wait and puts the sequence in the frame or fixed-step list. ResumeFixed and ResumeFrame swap
 * their pair of lists, go through the old batch, and either advance a sequence or carry it over.
 * The byOwner map lets all sequences of a behaviour be stopped together, while stopped ones leave
 * the waiting lists at the next resume.
 */
using System.Collections;
using Quirk.Engine.Core;

namespace Quirk.Engine.Sequences;

/// <summary>Advances the sequences of one world: after fixed steps, and once a frame after the updates.</summary>
internal sealed class SequenceScheduler
{
    private readonly World world;
    private List<Sequence> frameWaiters = new();
    /// <summary>
    /// Collects sequences parked while frameWaiters is being walked, so the walked list does not
    /// change and a sequence is not resumed twice in one pass.
    /// </summary>
    private List<Sequence> frameNext = new();
    private List<Sequence> fixedWaiters = new();
    private List<Sequence> fixedNext = new();
    private readonly Dictionary<Behaviour, List<Sequence>> byOwner = new(ReferenceEqualityComparer.Instance);

    public SequenceScheduler(World world) => this.world = world;

    /// <summary>Sequences that are running, across all behaviours.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var list in byOwner.Values) n += list.Count;
            return n;
        }
    }

    /// <summary>
    /// The first step runs inside this call, so a routine that never waits has ended by the time
    /// the sequence is returned.
    /// </summary>
    public Sequence Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Logging.Log.Warning($"sequence not started: {owner.SceneObject.Name} is inactive");
            // The caller still gets a sequence, but one that is already done, so yielding it does
            // not wait.
            s.Stop();
            return s;
        }
        if (!byOwner.TryGetValue(owner, out var list))
        {
            list = new List<Sequence>(2);
            byOwner[owner] = list;
        }
        // Registered before the first step, so that a StopAll made from inside that step finds it.
        list.Add(s);
        s.Stack.Push(routine);
        Advance(s);
        return s;
    }

    /// <summary>
    /// Only flags the sequences and drops the owner's entry; the waiting lists let go of them when
    /// the next resume sees IsRunning is false.
    /// </summary>
    public void StopAll(Behaviour owner)
    {
        if (!byOwner.Remove(owner, out var list)) return;
        foreach (var s in list) s.Stop();
    }

    /// <summary>Runs the sequence until it waits again or ends.</summary>
    private void Advance(Sequence s)
    {
        while (s.IsRunning)
        {
            var top = s.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole sequence, including the outer iterators on the
                // stack. It is ended before the report, so the bookkeeping is complete even if the
                // report throws.
                End(s);
                world.ReportHookException(s.Owner, "sequence", e);
                return;
            }
            if (!s.IsRunning)
            {
                // Stopped from inside its own step.
                Forget(s);
                return;
            }
            if (!moved)
            {
                // The iterator that yielded this one goes on in the same call: when an inner
                // routine ends, the outer one runs its next step without losing a frame.
                s.Stack.Pop();
                if (s.Stack.Count == 0)
                {
                    End(s);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                case WaitInstruction w when w.Kind == WaitKind.Until:
                    // A failed condition also returns true; the sequence has been ended by then,
                    // so the loop test stops it from moving on.
                    if (CheckCondition(s, w.Condition!)) continue;
                    Park(s, w.Kind, 0f, w.Condition);
                    return;
                case WaitInstruction w:
                    Park(s, w.Kind, w.Seconds, null);
                    return;
                case IWaitCondition c:
                    if (c.IsDone) continue;
                    ParkOn(s, c);
                    return;
                default:
                    // Yielding null or an object of another type waits one frame.
                    Park(s, WaitKind.Frame, 0f, null);
                    return;
            }
        }
    }

    /// <summary>
    /// Returns true on an exception after ending the sequence, so callers must look at IsRunning
    /// before they advance it.
    /// </summary>
    private bool CheckCondition(Sequence s, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            End(s);
            world.ReportHookException(s.Owner, "sequence condition", e);
            return true;
        }
    }

    // Kept out of Advance: a lambda there would allocate its closure on every resume.
    private void ParkOn(Sequence s, IWaitCondition c) => Park(s, WaitKind.Until, 0f, () => c.IsDone);

    private void Park(Sequence s, WaitKind kind, float seconds, Func<bool>? condition)
    {
        s.waitKind = kind;
        s.waitSeconds = seconds;
        s.waitCondition = condition;
        // The frame, step and time are all recorded whatever the kind; the resume methods compare
        // them with the clock.
        s.waitFrame = world.Clock.FrameCount;
        s.waitFixedStep = world.Clock.FixedStepCount;
        s.waitStart = world.Clock.Now;
        if (kind == WaitKind.FixedStep) fixedNext.Add(s);
        else frameNext.Add(s);
    }

    private void End(Sequence s)
    {
        s.Stop();
        Forget(s);
    }

    /// <summary>
    /// Does nothing if StopAll has already removed the owner. Empty lists are removed, so byOwner
    /// does not hold on to behaviours without sequences.
    /// </summary>
    private void Forget(Sequence s)
    {
        if (byOwner.TryGetValue(s.Owner, out var list))
        {
            list.Remove(s);
            if (list.Count == 0) byOwner.Remove(s.Owner);
        }
    }

    /// <summary>Resumes sequences waiting for a fixed step; called after each fixed step's FixedUpdate.</summary>
    public void ResumeFixed()
    {
        (fixedWaiters, fixedNext) = (fixedNext, fixedWaiters);
        // A sequence parked at step 7 is carried over while the counter reads 7 and advances once
        // it reads 8.
        var step = world.Clock.FixedStepCount;
        var i = 0;
        try
        {
            for (; i < fixedWaiters.Count; i++)
            {
                var s = fixedWaiters[i];
                if (!s.IsRunning) Forget(s);
                else if (s.waitFixedStep >= step) fixedNext.Add(s);
                else Advance(s);
            }
        }
        finally
        {
            Requeue(fixedWaiters, i + 1, fixedNext);
        }
    }

    /// <summary>Resumes sequences waiting for a frame, for seconds or for a condition.</summary>
    public void ResumeFrame()
    {
        (frameWaiters, frameNext) = (frameNext, frameWaiters);
        var frame = world.Clock.FrameCount;
        var now = world.Clock.Now;
        var i = 0;
        try
        {
            for (; i < frameWaiters.Count; i++)
            {
                var s = frameWaiters[i];
                if (!s.IsRunning)
                {
                    Forget(s);
                    continue;
                }
                // The frame test comes first, so a condition is not polled again in the frame that
                // parked it. The small tolerance absorbs rounding: a 2 second wait begun at 10.0
                // is ready at 11.999995.
                var ready = s.waitFrame < frame && s.waitKind switch
                {
                    WaitKind.Frame => true,
                    WaitKind.Seconds => now - s.waitStart >= s.waitSeconds - 1e-5,
                    WaitKind.Until => CheckCondition(s, s.waitCondition!),
                    _ => true,
                };
                // The condition may have stopped its own sequence.
                if (!s.IsRunning) Forget(s);
                else if (ready) Advance(s);
                else frameNext.Add(s);
            }
        }
        finally
        {
            Requeue(frameWaiters, i + 1, frameNext);
        }
    }

    // When a step threw out of the frame, the sequences not reached yet wait for the next one.
    private static void Requeue(List<Sequence> batch, int from, List<Sequence> next)
    {
        // After a normal pass, from lies beyond the end and nothing is added. If an exception
        // escapes at index 2 of 5, entries 3 and 4 are kept and entry 2 is not requeued.
        for (var j = from; j < batch.Count; j++) next.Add(batch[j]);
        batch.Clear();
    }
}
