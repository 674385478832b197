/*
 * Components come in through OnComponentAdded, OnObjectActivated or OnBehaviourEnabledChanged,
 * which lead to WakeAndEnable: it wakes them once, gives them slots in the per-frame lists and
 * queues their Start. The per-frame passes skip a component until RunStarts has marked it started.
 * Disable empties the slots again, and Compact later closes the gaps. Destroy only marks and
 * queues; ProcessDestroys runs the closing hooks and takes the objects out of the hierarchy. Hook
 * exceptions go to the world's ReportHookException, and the finally blocks keep the queues
 * consistent if that throws.
 */
namespace Quirk.Engine.Core;

/// <summary>
/// Runs the lifecycle hooks of a world's components: waking, enabling, the per-frame lists and
/// end-of-frame destruction. Lists are only appended to while a phase runs and compacted at the end
/// of the frame, so additions and removals during a phase never disturb it.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    /// <summary>
    /// A component remembers its index here in its own slot field, so leaving needs no search; the
    /// entry turns null and the other indexes stay valid.
    /// </summary>
    private readonly List<Component?> updates = new();
    private readonly List<Component?> fixedUpdates = new();
    private readonly List<Component?> lateUpdates = new();
    private readonly List<Component?> guis = new();
    /// <summary>
    /// RunStarts swaps these two lists, so a component enabled by a running Start joins the queue
    /// and not the batch being walked.
    /// </summary>
    private List<Component> startQueue = new();
    private List<Component> startBatch = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroy = new();
    private bool dirtyLists;

    public Lifecycle(World world) => this.world = world;

    /// <summary>While a run is recorded (--perf), a hook that takes this long is named in its frame's marks.</summary>
    public const double SlowHookMs = 1;

    /// <summary>
    /// Returns 0 when nothing is recorded, which HookEnded takes as "not timed"; a recording that
    /// begins inside a hook therefore gets no false duration.
    /// </summary>
    private long HookStarted() => world.Perf is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();

    private void HookEnded(Component c, string hook, long started)
    {
        if (started == 0 || world.Perf is not { } perf) return;
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ms >= SlowHookMs)
            perf.Mark(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{hook} {(c.HasOwner ? c.SceneObject.Name : "-")}.{c.GetType().Name} {ms:0.0} ms"));
    }

    /// <summary>
    /// On an inactive object nothing happens yet; OnObjectActivated wakes the component later.
    /// </summary>
    public void OnComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) WakeAndEnable(c);
    }

    public void OnObjectActivated(SceneObject o)
    {
        // Walks a copy because hooks may add or remove components. One added meanwhile is not
        // missed: the object is already active, so OnComponentAdded wakes it.
        var list = Snapshot(o);
        foreach (var c in list)
        {
            if (c.IsDestroyed || c.removed) continue;
            // A hook switched the object off again; the components not reached yet wait for the
            // next activation.
            if (!o.ActiveInHierarchy) return;
            WakeAndEnable(c);
        }
    }

    public void OnObjectDeactivated(SceneObject o)
    {
        var list = Snapshot(o);
        foreach (var c in list)
        {
            // An OnDisable before this one may have switched the object back on.
            if (o.ActiveInHierarchy) return;
            if (c.enabledNotified) Disable(c);
            // Runs for disabled behaviours too, since their sequences may still be going:
            // OnBehaviourEnabledChanged does not stop them.
            if (c is Behaviour b) world.Sequences.StopAll(b);
        }
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy || b.IsDestroyed) return;
        if (b.Enabled) WakeAndEnable(b);
        else if (b.enabledNotified) Disable(b);
    }

    private static Component[] Snapshot(SceneObject o)
    {
        var comps = o.Components;
        var arr = new Component[comps.Count];
        for (var i = 0; i < arr.Length; i++) arr[i] = comps[i];
        return arr;
    }

    /// <summary>Wakes a component of an active object if it has not woken yet, then enables it if it is still due.</summary>
    private void WakeAndEnable(Component c)
    {
        if (!c.awoken) Wake(c);
        // Awake may have destroyed it, deactivated its object or already enabled it (by switching it off and on).
        if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy && c.IsEnabledSelf && !c.enabledNotified) Enable(c);
    }

    private void Wake(Component c)
    {
        // Set before the hook, so an Awake that toggles its own component is not entered twice and
        // one that throws is not retried.
        c.awoken = true;
        var t0 = HookStarted();
        try { c.Awake(); }
        catch (Exception e) { world.ReportHookException(c, "Awake", e); }
        HookEnded(c, "Awake", t0);
    }

    private void Enable(Component c)
    {
        // The flag and the slots are set before OnEnable runs, so an OnEnable that switches its
        // component off again finds everything in place for Disable to undo.
        c.enabledNotified = true;
        // Counts the enabled layout components; Forget takes the same component off again.
        if (c is UI.ContentSizeFitter or UI.LayoutGroup) world.Ui.LayoutParts++;
        var h = c.hooks;
        if (h.Update) c.updateSlot = Add(updates, c);
        if (h.FixedUpdate) c.fixedSlot = Add(fixedUpdates, c);
        if (h.LateUpdate) c.lateSlot = Add(lateUpdates, c);
        if (h.Gui) c.guiSlot = Add(guis, c);
        // The queued flag keeps a component that is disabled and enabled again before its Start
        // from being queued twice.
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
        var t0 = HookStarted();
        try { c.OnEnable(); }
        catch (Exception e) { world.ReportHookException(c, "OnEnable", e); }
        HookEnded(c, "OnEnable", t0);
    }

    private void Disable(Component c)
    {
        // Comes before the hook: with the flag already cleared, an OnDisable that deactivates its
        // object does not disable this component a second time.
        Forget(c);
        try { c.OnDisable(); }
        catch (Exception e) { world.ReportHookException(c, "OnDisable", e); }
    }

    /// <summary>Drops a component from the per-frame lists without running its hooks (a replaced transform).</summary>
    public void Forget(Component c)
    {
        // Tests the flag before the next line clears it, so repeated calls lower the count only
        // once.
        if (c.enabledNotified && c is UI.ContentSizeFitter or UI.LayoutGroup) world.Ui.LayoutParts--;
        c.enabledNotified = false;
        Remove(updates, ref c.updateSlot);
        Remove(fixedUpdates, ref c.fixedSlot);
        Remove(lateUpdates, ref c.lateSlot);
        Remove(guis, ref c.guiSlot);
    }

    private static int Add(List<Component?> list, Component c)
    {
        list.Add(c);
        return list.Count - 1;
    }

    private void Remove(List<Component?> list, ref int slot)
    {
        // A slot of -1 means the component is not in this list, either because it lacks that hook
        // or because it has already left.
        if (slot < 0) return;
        list[slot] = null;
        slot = -1;
        dirtyLists = true;
    }

    public void RunStarts()
    {
        // Repeats until the queue stays empty, so components enabled by a Start get their own
        // Start in this same call.
        while (startQueue.Count > 0)
        {
            (startBatch, startQueue) = (startQueue, startBatch);
            // Declared outside the try so that the finally block knows how far the batch got. If
            // an exception escapes at index 1 of five, entries 2 to 4 go back to the front of the
            // queue, ahead of newer ones.
            var i = 0;
            try
            {
                for (; i < startBatch.Count; i++)
                {
                    var c = startBatch[i];
                    c.startQueued = false;
                    // A component disabled before its turn is dropped here; with its queued flag
                    // cleared, enabling it again queues it anew.
                    if (c.IsDestroyed || c.started || !c.enabledNotified) continue;
                    // Set even when there is no Start hook, because the per-frame passes wait for
                    // it.
                    c.started = true;
                    if (!c.hooks.Start) continue;
                    var t0 = HookStarted();
                    try { c.Start(); }
                    catch (Exception e) { world.ReportHookException(c, "Start", e); }
                    HookEnded(c, "Start", t0);
                }
            }
            finally
            {
                // A Start that threw out of the frame: the rest start first thing next frame.
                if (i + 1 < startBatch.Count) startQueue.InsertRange(0, startBatch.GetRange(i + 1, startBatch.Count - i - 1));
                startBatch.Clear();
            }
        }
    }

    public void RunFixedUpdates()
    {
        // The count is taken once: components added during the pass land beyond it and wait for
        // the next pass, while removed ones show up as null.
        var n = fixedUpdates.Count;
        for (var i = 0; i < n; i++)
        {
            var c = fixedUpdates[i];
            if (c is null || !c.started || c.IsDestroyed) continue;
            var t0 = HookStarted();
            try { c.FixedUpdate(); }
            catch (Exception e) { world.ReportHookException(c, "FixedUpdate", e); }
            HookEnded(c, "FixedUpdate", t0);
        }
    }

    public void RunUpdates()
    {
        var n = updates.Count;
        for (var i = 0; i < n; i++)
        {
            var c = updates[i];
            if (c is null || !c.started || c.IsDestroyed) continue;
            var t0 = HookStarted();
            try { c.Update(); }
            catch (Exception e) { world.ReportHookException(c, "Update", e); }
            HookEnded(c, "Update", t0);
        }
    }

    public void RunLateUpdates()
    {
        var n = lateUpdates.Count;
        for (var i = 0; i < n; i++)
        {
            var c = lateUpdates[i];
            if (c is null || !c.started || c.IsDestroyed) continue;
            var t0 = HookStarted();
            try { c.LateUpdate(); }
            catch (Exception e) { world.ReportHookException(c, "LateUpdate", e); }
            HookEnded(c, "LateUpdate", t0);
        }
    }

    public void RunGui()
    {
        var n = guis.Count;
        for (var i = 0; i < n; i++)
        {
            var c = guis[i];
            if (c is null || !c.started || c.IsDestroyed) continue;
            try { c.OnGUI(); }
            catch (Exception e) { world.ReportHookException(c, "OnGUI", e); }
        }
    }

    // ---- destruction ----

    public void Destroy(EngineObject obj)
    {
        // Marks the whole subtree at once but queues only the object passed in, as finishing it
        // covers its descendants.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so:
                if (so.IsAsset) throw new InvalidOperationException($"cannot destroy the template asset {so.Name}");
                MarkDestroyed(so);
                break;
            case Transform:
                throw new InvalidOperationException("destroy the scene object instead of its transform");
            case Component c:
                MarkDestroyed(c);
                break;
        }
        pendingDestroy.Add(obj);
    }

    /// <summary>Makes sure a destroyed object that left its destroyed parent is still removed at the end of the frame.</summary>
    public void FinishLater(SceneObject so)
    {
        if (!so.finalized && !pendingDestroy.Contains(so)) pendingDestroy.Add(so);
    }

    public void DestroyDelayed(EngineObject obj, float delay) => delayedDestroy.Add((obj, world.Clock.Now + delay));

    private void MarkDestroyed(SceneObject so)
    {
        so.IsDestroyed = true;
        foreach (var c in so.Components) MarkDestroyed(c);
        foreach (var child in so.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    private void MarkDestroyed(Component c)
    {
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            // Done at marking time, not at the end of the frame, so no delayed call reaches the
            // behaviour in between.
            world.Sequences.StopAll(b);
            world.Invokes.Cancel(b, null);
        }
    }

    /// <summary>Removes what was destroyed this frame: OnDisable, then OnDestroy for components that woke.</summary>
    public void ProcessDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            var now = world.Clock.Now;
            // Entries not yet due move to the front in order. With due times 1, 5 and 2 at time 2,
            // the 5 moves to index 0 and the last two entries are cut.
            var kept = 0;
            for (var i = 0; i < delayedDestroy.Count; i++)
            {
                var d = delayedDestroy[i];
                if (d.Due > now + 1e-5) delayedDestroy[kept++] = d;
                else if (!d.Target.IsDestroyed) Destroy(d.Target);
            }
            delayedDestroy.RemoveRange(kept, delayedDestroy.Count - kept);
        }
        // Objects destroyed by an OnDisable or OnDestroy hook are queued again and finished in
        // this same call.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            var i = 0;
            try
            {
                for (; i < batch.Length; i++) FinishDestroy(batch[i]);
            }
            finally
            {
                // A hook that threw out of the frame: the rest is finished next frame.
                if (i < batch.Length) pendingDestroy.InsertRange(0, batch.Skip(i + 1));
            }
        }
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        // An object that is already marked skips the marking but is still finished now, and leaves
        // the queue so that its turn does not come again.
        if (!obj.IsDestroyed) Destroy(obj);
        pendingDestroy.Remove(obj);
        FinishDestroy(obj);
    }

    private void FinishDestroy(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                if (so.finalized) return;
                // Children attached since Destroy go with it.
                MarkDestroyed(so);
                try
                {
                    // Two full walks, so every OnDisable in the tree comes before the first
                    // OnDestroy.
                    DisableTree(so);
                    DestroyTree(so);
                }
                finally
                {
                    // Even when a hook threw out, the object leaves its scene.
                    so.finalized = true;
                    var parent = so.Transform.Parent;
                    if (parent is not null) so.Transform.DetachFromParentRaw();
                    else so.scene?.RemoveRootObject(so);
                    so.scene = null;
                    world.HierarchyVersion++;
                }
                break;
            case Component c:
                if (c.removed) return;
                // Set before the hooks, so a hook that destroys its own component at once returns
                // early instead of running them again.
                c.removed = true;
                try
                {
                    if (c.enabledNotified) Disable(c);
                    // A component that never woke gets no OnDestroy.
                    if (c.awoken)
                    {
                        try { c.OnDestroy(); }
                        catch (Exception e) { world.ReportHookException(c, "OnDestroy", e); }
                    }
                }
                finally
                {
                    c.SceneObject.RemoveComponentRaw(c);
                }
                break;
        }
    }

    private void DisableTree(SceneObject so)
    {
        foreach (var c in Snapshot(so))
            if (c.enabledNotified) Disable(c);
        // Falls between the object's own hooks and those of its children, so a child's OnDisable
        // already sees its parent inactive. The children are copied first because hooks may move
        // them.
        so.SetActiveInHierarchyRaw(false);
        foreach (var child in so.Transform.Children.ToArray()) DisableTree(child.SceneObject);
    }

    private void DestroyTree(SceneObject so)
    {
        // Marks descendants as well, so a separate queue entry for one of them does nothing when
        // FinishDestroy reaches it.
        so.finalized = true;
        foreach (var c in Snapshot(so))
        {
            if (c.removed) continue;
            c.removed = true;
            if (!c.awoken) continue;
            try { c.OnDestroy(); }
            catch (Exception e) { world.ReportHookException(c, "OnDestroy", e); }
        }
        foreach (var child in so.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
    }

    /// <summary>Drops the empty slots that removals left in the per-frame lists.</summary>
    public void Compact()
    {
        // Must not run during a per-frame pass, since it shifts the indexes that the pass walks
        // by.
        if (!dirtyLists) return;
        dirtyLists = false;
        Compact(updates, static (c, i) => c.updateSlot = i);
        Compact(fixedUpdates, static (c, i) => c.fixedSlot = i);
        Compact(lateUpdates, static (c, i) => c.lateSlot = i);
        Compact(guis, static (c, i) => c.guiSlot = i);
    }

    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        // Moves live entries down in order and tells each its new index: A, null, C becomes A at 0
        // and C at 1, and the one leftover entry is cut.
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
