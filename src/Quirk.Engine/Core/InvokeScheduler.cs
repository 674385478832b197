/*
 * Keeps the pending calls in one list, each with its due time, and lets Run make the ones whose
 * time has come. Cancelling only sets a flag, which Run checks again just before each call, so one
 * call can still stop another that was picked in the same pass. Flagged entries and those of
 * destroyed owners leave the list at the end of Run.
 */
using System.Reflection;

namespace Quirk.Engine.Core;

/// <summary>Delayed calls of a behaviour's method by name; cancelled when the behaviour is destroyed.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public Action? Call;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less makes the entry a single call.
        /// </summary>
        public float Repeat;
        public int ScheduledFrame;
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();

    public InvokeScheduler(World world) => this.world = world;

    /// <summary>
    /// A negative delay counts as zero. Nothing is merged: scheduling the same name twice gives two
    /// entries and two calls.
    /// </summary>
    public void Schedule(Behaviour owner, string name, MethodInfo method, float delay, float repeat)
    {
        entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Method = method,
            Due = world.Clock.Now + Math.Max(0f, delay),
            Repeat = repeat,
            ScheduledFrame = world.Clock.FrameCount,
        });
    }

    /// <summary>
    /// A null name cancels every entry of the owner.
    /// </summary>
    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        var now = world.Clock.Now;
        var frame = world.Clock.FrameCount;
        due.Clear();
        // Calls are picked first and made later, because a called method may schedule more and so
        // grow this list. An entry made in the current frame waits for a later one, even with zero
        // delay.
        foreach (var e in entries)
            if (!e.Cancelled && e.ScheduledFrame < frame && now >= e.Due - 1e-5f) due.Add(e);
        foreach (var e in due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) continue;
            // The entry is updated before its call, so a single call no longer counts as pending
            // while it runs. Repeats step from the due time, not from now: due at 1.0 with repeat
            // 0.5 and run at 2.3, it makes one call and is due at 1.5, catching up one call per
            // pass.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            // A method that returns nothing is called through a delegate: reflection would compile a
            // stub of its own for each method it calls more than once.
            if (e.Call is null && e.Method.ReturnType == typeof(void)) e.Call = e.Method.CreateDelegate<Action>(e.Owner);
            if (e.Call is { } call)
            {
                try { call(); }
                catch (Exception ex) { world.ReportHookException(e.Owner, e.Name, ex); }
                continue;
            }
            try { e.Method.Invoke(e.Owner, null); }
            catch (TargetInvocationException ex) { world.ReportHookException(e.Owner, e.Name, ex.InnerException ?? ex); }
        }
        due.Clear();
        entries.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
    }
}
