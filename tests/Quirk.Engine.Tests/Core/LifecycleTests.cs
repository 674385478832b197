/*
 * Pins down the order in which the engine calls behaviour hooks, and what becomes of objects and
 * components that are switched, moved or destroyed along the way. Most tests set up probes,
 * advance the world with Step and compare the recorded calls with an exact list. Awake, OnEnable
 * and OnDisable run inside the call that causes them, Start and the updates run within a frame,
 * and destruction marks its target at once but is carried out at the frame's end. Ticker counts
 * the per-frame hooks and Phased records them, both driven by Frames, which adds the GUI pass.
 * Tests on a strict world check recovery after an exception has left a frame.
 */
using System.Runtime.CompilerServices;
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Core;

/// <summary>
/// The probes record into a static list and the engine's static calls work on the current world, so
/// these tests must not run beside others of the collection.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld tw = new();
    /// <summary>
    /// One list for all probes, which is what makes the order between different objects visible.
    /// </summary>
    private static List<string> Calls => Probe.Calls;

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Inactive_object_wakes_on_activation_and_starts_before_first_update()
    {
        // The probe sits on an object that is switched off, so no hook has run yet and the test
        // can still prepare it before Awake.
        var p = Probe.OnInactive("o", "p", out var o);
        tw.Step();
        Assert.Empty(Calls);

        o.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], Calls);
        tw.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update"], Calls);
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Every_newcomer_starts_before_any_update_of_the_frame_and_only_once()
    {
        // The tag has to be set before AddComponent, because Awake and OnEnable run inside that
        // call and already record under it.
        Probe.NextTag = "a";
        new SceneObject("a").AddComponent<Probe>();
        Probe.NextTag = "b";
        new SceneObject("b").AddComponent<Probe>();
        tw.Step(2);
        // Two frames: both starts come before the first update, and the second frame has updates
        // only.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update"], Calls);
    }

    [Fact]
    public void Destroy_marks_at_once_and_disables_before_destroying_at_frame_end()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        tw.Step();
        Calls.Clear();

        EngineObject.Destroy(o);
        Assert.True(o.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.False(EngineObject.Alive(p));
        // Only the mark is set so far; the hooks wait for the end of the next frame.
        Assert.Empty(Calls);

        tw.Step();
        // No Update appears between them: a marked component is already left out of the frame that
        // removes it.
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], Calls);
        Assert.DoesNotContain(o, tw.World.Scenes.ActiveScene.RootObjects);
        Assert.False(o.ActiveInHierarchy);
        Assert.False(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Component_that_never_woke_gets_no_OnDestroy()
    {
        Probe.OnInactive("o", "p", out var o);
        EngineObject.Destroy(o);
        tw.Step();
        // Neither OnDisable nor OnDestroy is called, as there was no Awake or OnEnable for them to
        // answer.
        Assert.Empty(Calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_at_frame_end()
    {
        Probe.NextTag = "parent";
        var parent = new SceneObject("parent");
        parent.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Probe.NextTag = "child";
        var cp = child.AddComponent<Probe>();
        tw.Step();
        Calls.Clear();

        EngineObject.Destroy(parent);
        Assert.True(child.IsDestroyed);
        Assert.True(cp.IsDestroyed);
        tw.Step();

        // The whole subtree is disabled first, parent before child, and only then destroyed in the
        // same order. A child's OnDisable thus comes before its parent's OnDestroy.
        Assert.Equal(["parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy"], Calls);
        Assert.Null(SceneObject.FindByName("child"));
        Assert.Empty(tw.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_at_the_end_of_the_frame_and_its_siblings_close_up()
    {
        var parent = new SceneObject("parent");
        var kids = new[] { "a", "b", "c" }.Select(n =>
        {
            var o = new SceneObject(n);
            o.Transform.SetParent(parent.Transform);
            return o;
        }).ToArray();

        EngineObject.Destroy(kids[1]);
        // The name lookup skips the child at once, although it leaves the parent's list only when
        // the frame ends.
        Assert.Null(parent.Transform.Find("b"));
        tw.Step();

        Assert.Equal(["a", "c"], parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(2, parent.Transform.ChildCount);
        // Was 2 before the middle child went.
        Assert.Equal(1, kids[2].Transform.GetSiblingIndex());
        Assert.Null(kids[1].Transform.Parent);
    }

    [Fact]
    public void A_child_attached_after_its_parent_was_destroyed_goes_with_it()
    {
        var parent = new SceneObject("parent");
        EngineObject.Destroy(parent);
        Probe.NextTag = "late";
        var late = new SceneObject("late").AddComponent<Probe>();
        late.Transform.SetParent(parent.Transform);
        // Joining a destroyed parent passes the mark on immediately, without waiting for a frame.
        Assert.True(late.IsDestroyed);
        tw.Step();

        // Awake and OnEnable ran when the probe was added. There is no Start, because the probe
        // was marked before its first frame.
        Assert.Equal(["late.Awake", "late.OnEnable", "late.OnDisable", "late.OnDestroy"], Calls);
        Assert.Null(SceneObject.FindByName("late"));
    }

    /// <summary>A parent and a child with a probe that has woken and started; the recorded calls are cleared.</summary>
    private (SceneObject Parent, SceneObject Child) ParentWithStartedChildProbe()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        // This frame gives the probe its Start, so later lists hold only what the test itself
        // causes.
        tw.Step();
        Calls.Clear();
        return (parent, child);
    }

    [Fact]
    public void A_child_moved_out_from_under_its_destroyed_parent_is_still_destroyed()
    {
        var (parent, child) = ParentWithStartedChildProbe();

        EngineObject.Destroy(parent);
        // The child was marked together with its parent, and leaving the parent does not take the
        // mark away.
        child.Transform.SetParent(null);
        tw.Step();

        Assert.Equal(["p.OnDisable", "p.OnDestroy"], Calls);
        Assert.Empty(tw.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_long_in_game_time()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(o, 0.5f);

        // Thirty frames make up the half second, at 1/60 second each. After 29 the object must
        // still be there.
        tw.Step(29);
        Assert.False(o.IsDestroyed);
        tw.Step();
        Assert.True(o.IsDestroyed);
        // The thirtieth frame still gives the probe its update; the destruction follows at the end
        // of that same frame.
        Assert.Equal(30, p.Updates);
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], Calls[^2..]);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Update")]
    public void Component_added_during_another_hook_wakes_at_once_and_updates_only_after_its_start(string hook)
    {
        var host = Probe.OnInactive("o", "host", out var o);
        Probe? late = null;
        host.When[hook] = () =>
        {
            // The Update hook runs in every frame, so without this check each one would add
            // another probe.
            if (late is not null) return;
            Probe.NextTag = "late";
            late = o.AddComponent<Probe>();
        };
        o.SetActive(true);
        tw.Step(3);

        var mine = Calls.Where(c => c.StartsWith("late.")).ToList();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.Update"], mine.Take(4));
        // The newcomer's Awake directly follows the entry of the host's hook: it runs within
        // AddComponent, not later in the frame.
        Assert.Equal(Calls.IndexOf("host." + hook) + 1, Calls.IndexOf("late.Awake"));
        Assert.All(mine.Skip(4), c => Assert.Equal("late.Update", c));
        // Added in Awake, before the first frame, it gets all three updates. Added during the
        // first frame's Update, it starts in the second and gets two.
        Assert.Equal(hook == "Awake" ? 3 : 2, late!.Updates);
    }

    [Fact]
    public void Add_and_destroy_in_one_frame_leaves_nothing_behind()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(p);
        var gone = new SceneObject("gone");
        // The tag is set after AddComponent, by which time Awake and OnEnable have been recorded
        // under the default "p". That is why "p.Awake" and "p.OnEnable" stand twice in the list
        // below, while the later hooks read "gone".
        gone.AddComponent<Probe>().Tag = "gone";
        EngineObject.Destroy(gone);

        Assert.Null(o.GetComponent<Probe>());
        Assert.Null(SceneObject.FindByName("gone"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        tw.Step(2);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy", "gone.OnDisable", "gone.OnDestroy"], Calls);
        // What remains is the component the object has without any AddComponent.
        Assert.Single(o.Components);
        Assert.Equal([o], tw.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Lookups_never_return_a_destroyed_component()
    {
        var parent = new SceneObject("parent");
        var keep = parent.AddComponent<Probe>();
        var drop = parent.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var childProbe = child.AddComponent<Probe>();
        tw.Step();

        EngineObject.Destroy(keep);
        EngineObject.Destroy(childProbe);
        // The first round looks while the components are only marked, the second after the frame
        // has removed them. The answers must be the same.
        for (var frame = 0; frame < 2; frame++)
        {
            Assert.Same(drop, parent.GetComponent<Probe>());
            Assert.Same(drop, parent.GetComponent(typeof(Probe)));
            Assert.Equal([drop], parent.GetComponents<Probe>());
            Assert.Equal([drop], parent.GetComponentsInChildren<Probe>());
            Assert.Same(drop, child.GetComponentInParent<Probe>());
            Assert.Null(child.GetComponent<Probe>());
            Assert.Equal([drop], EngineObject.FindObjectsOfType<Probe>());
            Assert.False(child.TryGetComponent<Probe>(out _));
            tw.Step();
        }
    }

    [Fact]
    public void Object_created_during_awake_is_kept()
    {
        var p = Probe.OnInactive("o", "p", out var o);
        SceneObject? made = null;
        // Creates an object while another is still being activated; the three frames below show
        // that it stays in the world.
        p.When["Awake"] = () => made = new SceneObject("made");
        o.SetActive(true);
        tw.Step(3);
        Assert.True(EngineObject.Alive(made));
        Assert.Same(made, SceneObject.FindByName("made"));
    }

    [Fact]
    public void Disabling_a_behaviour_stops_updates_and_reenabling_does_not_start_again()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        tw.Step();
        p.Enabled = false;
        tw.Step();
        p.Enabled = true;
        tw.Step();
        // The second frame adds OnDisable but no update. Switching on again calls OnEnable at
        // once, and the third frame goes straight to Update.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable", "p.OnEnable", "p.Update"], Calls);
    }

    [Theory]
    [InlineData("the behaviour")]
    [InlineData("its object")]
    public void A_newcomer_switched_off_and_on_before_its_first_frame_starts_once(string what)
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        // Done twice so that a newcomer noted again at each switching on would show up as a second
        // Start or as extra updates.
        for (var i = 0; i < 2; i++)
        {
            if (what == "the behaviour")
            {
                p.Enabled = false;
                p.Enabled = true;
            }
            else
            {
                o.SetActive(false);
                o.SetActive(true);
            }
        }
        tw.Step(2);

        Assert.Single(Calls, "p.Start");
        // One update per frame, so the probe is not registered more than once either.
        Assert.Equal(2, p.Updates);
    }

    /// <summary>Counts its fixed steps, updates, late updates and GUI passes.</summary>
    private sealed class Ticker : Behaviour
    {
        public int Fixed, Updates, Lates, Guis;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Lates++;
        protected internal override void OnGUI() => Guis++;
        /// <summary>
        /// A tuple compares by value, so one assertion covers all four counters.
        /// </summary>
        public (int, int, int, int) Counts => (Fixed, Updates, Lates, Guis);
    }

    /// <summary>Frames of one fixed step each, each drawn with its GUI pass as the host does.</summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // The frame length is chosen so that one fixed step falls in each frame, which lets
            // all four counters grow at the same rate.
            tw.Step(1, 0.02f);
            // Step runs no GUI pass of its own, so it is called here once per frame.
            tw.World.RunGui();
        }
    }

    /// <summary>
    /// Works on differences, so the frames used to get the tickers started do not enter the
    /// expected numbers.
    /// </summary>
    private static (int, int, int, int) Gained((int, int, int, int) before, Ticker t)
        => (t.Fixed - before.Item1, t.Updates - before.Item2, t.Lates - before.Item3, t.Guis - before.Item4);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void After_a_destruction_switching_one_behaviour_off_stops_that_one_and_no_other(int off)
    {
        // Made before the other three, so its removal takes away an entry ahead of them. A
        // position remembered from before would then point at the wrong ticker; the rows try the
        // first, middle and last.
        var gone = new SceneObject("gone").AddComponent<Ticker>();
        var tickers = new[] { "a", "b", "c" }.Select(n => new SceneObject(n).AddComponent<Ticker>()).ToArray();
        Frames(1);
        EngineObject.Destroy(gone.SceneObject);
        Frames(1);
        var before = tickers.Select(t => t.Counts).ToArray();

        tickers[off].Enabled = false;
        Frames(3);

        // The one switched off gains nothing in three frames, the others three of each kind.
        for (var i = 0; i < tickers.Length; i++)
            Assert.Equal(i == off ? (0, 0, 0, 0) : (3, 3, 3, 3), Gained(before[i], tickers[i]));
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_step_of_any_kind_and_once_enabled_again_one_of_each_a_frame()
    {
        var t = new SceneObject("t").AddComponent<Ticker>();
        Frames(2);
        var before = t.Counts;

        t.Enabled = false;
        Frames(3);
        Assert.Equal((0, 0, 0, 0), Gained(before, t));

        t.Enabled = true;
        Frames(3);
        // The reference is still the one taken before switching off. Since the idle frames added
        // nothing, three of each is exactly what the last three frames gave.
        Assert.Equal((3, 3, 3, 3), Gained(before, t));

        // Switched off and on again between two frames: still once each.
        t.SceneObject.SetActive(false);
        t.SceneObject.SetActive(true);
        Frames(1);
        Assert.Equal((4, 4, 4, 4), Gained(before, t));
    }

    private sealed class Flipper : Behaviour
    {
        public int Enables, Updates;
        protected internal override void Awake()
        {
            // Switches itself off and on while Awake is still running. OnEnable must then come
            // once, not once for the switch and again after Awake.
            Enabled = false;
            Enabled = true;
        }
        protected internal override void OnEnable() => Enables++;
        protected internal override void Update() => Updates++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Behaviour_switched_off_and_on_in_its_own_awake_is_enabled_once(bool addToActiveObject)
    {
        var o = new SceneObject("o");
        // Chooses where Awake runs: inside AddComponent on an active object, or inside SetActive
        // below on an inactive one. In the first case that later call changes nothing.
        if (!addToActiveObject) o.SetActive(false);
        var f = o.AddComponent<Flipper>();
        o.SetActive(true);
        tw.Step();
        Assert.Equal((1, 1), (f.Enables, f.Updates));

        // Had the behaviour been registered twice for updates, switching it off once might leave
        // one registration running, and the count would rise above 1.
        f.Enabled = false;
        tw.Step();
        Assert.Equal(1, f.Updates);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children()
    {
        var (parent, child) = ParentWithStartedChildProbe();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own switch stays on; only its state within the hierarchy follows the parent.
        Assert.True(child.ActiveSelf);
        Assert.Equal(["p.OnDisable"], Calls);
        // A path search from the parent counts inactive children, while FindByName below sees
        // active objects only.
        Assert.Same(child, parent.Find("child"));
        Assert.Null(SceneObject.FindByName("child"));
    }

    [Fact]
    public void A_parent_waking_already_sees_its_subtree_active()
    {
        var p = Probe.OnInactive("parent", "parent", out var parent);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Probe.NextTag = "child";
        child.AddComponent<Probe>();
        var seen = new List<string>();
        // Notes what the parent can see at the moment its hook runs. The count of 2 is its own
        // probe and the child's, which has not woken yet.
        p.When["Awake"] = () => seen.Add($"{child.ActiveInHierarchy} {p.GetComponentsInChildren<Probe>().Count}");
        p.When["OnEnable"] = p.When["Awake"];

        parent.SetActive(true);

        Assert.Equal(["True 2", "True 2"], seen);
        Assert.Equal(["parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable"], Calls);
    }

    [Fact]
    public void Deactivating_its_own_object_in_awake_holds_back_enable_until_activated_again()
    {
        var p = Probe.OnInactive("o", "p", out var o);
        // Awake switches the object off again, so the OnEnable that would follow is held back.
        p.When["Awake"] = () => o.SetActive(false);
        o.SetActive(true);
        tw.Step();
        Assert.Equal(["p.Awake"], Calls);
        Assert.False(o.ActiveInHierarchy);

        p.When.Clear();
        o.SetActive(true);
        tw.Step();
        // Awake is not repeated on the second activation; the list carries on with the OnEnable
        // that was still owed.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update"], Calls);
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public int Enables;
        /// <summary>
        /// The mark is set at once, so the engine has to look at it again between Awake and
        /// OnEnable.
        /// </summary>
        protected internal override void Awake() => Destroy(this);
        protected internal override void OnEnable() => Enables++;
    }

    [Theory]
    [InlineData("added to an active object")]
    [InlineData("its object activated")]
    [InlineData("switched on by its parent's awake")]
    public void A_behaviour_destroyed_in_its_own_awake_gets_no_OnEnable(string how)
    {
        var parent = Probe.OnInactive("parent", "parent", out var parentObject);
        var child = new SceneObject("child");
        child.Transform.SetParent(parentObject.Transform);
        // Here the child's object is active before the component is added, so Awake and the
        // destruction both happen inside AddComponent.
        if (how == "added to an active object") parentObject.SetActive(true);
        var d = child.AddComponent<SelfDestroyer>();
        if (how == "switched on by its parent's awake")
        {
            // Being off keeps the component from waking by itself. The parent wakes before its
            // children, so its Awake switches the component on in the middle of the activation.
            d.Enabled = false;
            parent.When["Awake"] = () => d.Enabled = true;
        }
        // For the row that activated the parent earlier this changes nothing; the other two rows
        // wake here.
        parentObject.SetActive(true);
        tw.Step();
        Assert.Equal(0, d.Enables);
        Assert.True(d.IsDestroyed);
        Assert.Empty(child.Components.OfType<SelfDestroyer>());
    }

    [Fact]
    public void Deactivating_its_own_object_in_OnEnable_disables_it_again_before_any_start()
    {
        var p = Probe.OnInactive("o", "p", out var o);
        p.When["OnEnable"] = () => o.SetActive(false);
        o.SetActive(true);
        tw.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable"], Calls);

        // Without this the hook would switch the object off again at the next OnEnable, and Start
        // would never be reached.
        p.When.Clear();
        o.SetActive(true);
        tw.Step();
        // The interrupted first round had used up Awake only. The second OnEnable is a full one,
        // and Start comes in the first frame that finds the probe active.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.Start", "p.Update"], Calls);
    }

    [Fact]
    public void Component_destroyed_during_another_update_gets_no_further_update()
    {
        Probe.NextTag = "a";
        var a = new SceneObject("a").AddComponent<Probe>();
        Probe.NextTag = "b";
        var b = new SceneObject("b").AddComponent<Probe>();
        tw.Step();
        // Probe a updates before b, so b is marked before its turn in the same frame. The action
        // runs again in the second frame, where destroying b once more adds no calls.
        a.When["Update"] = () => EngineObject.Destroy(b.SceneObject);
        Calls.Clear();

        tw.Step(2);
        Assert.Equal(["a.Update", "b.OnDisable", "b.OnDestroy", "a.Update"], Calls);
        // This single update is from the frame before the hook was set.
        Assert.Equal(1, b.Updates);
    }

    [Fact]
    public void Destruction_started_by_OnDestroy_finishes_in_the_same_frame()
    {
        Probe.NextTag = "a";
        var a = new SceneObject("a").AddComponent<Probe>();
        Probe.NextTag = "b";
        var b = new SceneObject("b").AddComponent<Probe>();
        a.When["OnDestroy"] = () => EngineObject.Destroy(b.SceneObject);
        tw.Step();

        // Destroys the component alone. Its OnDestroy then marks b's object while the removal is
        // under way, and the same frame must take that up too.
        EngineObject.Destroy(a);
        tw.Step();
        Assert.True(b.IsDestroyed);
        Assert.Equal(["a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy"], Calls[^4..]);
        Assert.DoesNotContain(b.SceneObject, tw.World.Scenes.ActiveScene.RootObjects);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_hook_that_throws_is_logged_and_the_others_still_run(string hook)
    {
        var bad = Probe.OnInactive("bad", "bad", out var badObject);
        // The probe records a hook before it runs the action given here, so the throwing hook
        // still appears in the list of calls below.
        bad.When[hook] = () => throw new InvalidOperationException("boom");
        Probe.NextTag = "good";
        var good = new SceneObject("good").AddComponent<Probe>();
        badObject.SetActive(true);
        tw.Step(2);
        EngineObject.Destroy(badObject);
        EngineObject.Destroy(good.SceneObject);
        tw.Step();

        // The log entry names the object, the component's type, the hook, the exception's type and
        // its message, in that order.
        Assert.Contains($"[error] bad.Probe.{hook}: InvalidOperationException: boom", tw.Log);
        Assert.All(tw.World.HookExceptions, e => Assert.Equal("boom", e.Message));
        Assert.Equal(["good.Awake", "good.OnEnable", "good.Start", "good.Update", "good.Update", "good.OnDisable", "good.OnDestroy"],
            Calls.Where(c => c.StartsWith("good.")));
        // A throw costs only the rest of that one hook: the faulty probe goes through the same
        // stages as the good one.
        Assert.Equal(["bad.Awake", "bad.OnEnable", "bad.Start", "bad.Update", "bad.Update", "bad.OnDisable", "bad.OnDestroy"],
            Calls.Where(c => c.StartsWith("bad.")));
    }

    [Fact]
    public void A_hook_that_throws_every_frame_is_logged_every_time_but_kept_only_so_often()
    {
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.When["Update"] = () => throw new InvalidOperationException("boom");
        // Goes 20 frames past the limit. The log takes every failure, while the list of kept
        // exceptions stops at the limit and cannot grow without end.
        tw.Step(World.MaxKeptHookExceptions + 20);

        Assert.Equal(World.MaxKeptHookExceptions + 20, tw.Log.Count(l => l == "[error] bad.Probe.Update: InvalidOperationException: boom"));
        Assert.Equal(World.MaxKeptHookExceptions, tw.World.HookExceptions.Count);
    }

    [Fact]
    public void Destruction_that_a_hook_threw_out_of_is_finished_and_leaves_no_ghosts()
    {
        // In a strict world the exception leaves Step instead of being logged only. Objects
        // created from here on belong to this world, not to the one in the field.
        using var strict = new TestWorld(strict: true);
        var bad = Probe.OnInactive("bad", "bad", out var badObject);
        bad.When["OnDestroy"] = () => throw new InvalidOperationException("boom");
        badObject.SetActive(true);
        Probe.NextTag = "next";
        var next = new SceneObject("next").AddComponent<Probe>();
        strict.Step();

        EngineObject.Destroy(badObject);
        EngineObject.Destroy(next.SceneObject);
        // The exception breaks off the removal partway, and the next frame has to finish it for
        // both objects.
        Assert.Throws<InvalidOperationException>(() => strict.Step());
        strict.Step();

        Assert.Empty(strict.World.Scenes.ActiveScene.RootObjects);
        // Skips Awake, OnEnable, Start and Update. What remains shows that each closing hook ran
        // exactly once across the two frames.
        Assert.Equal(["next.OnDisable", "next.OnDestroy"], Calls.Where(c => c.StartsWith("next.")).Skip(4));
    }

    [Fact]
    public void Newcomers_behind_a_Start_that_threw_out_of_the_frame_start_on_the_next()
    {
        using var strict = new TestWorld(strict: true);
        Probe.NextTag = "bad";
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.When["Start"] = () => throw new InvalidOperationException("boom");
        Probe.NextTag = "next";
        new SceneObject("next").AddComponent<Probe>();

        // The throw ends the frame while the second newcomer is still waiting for its Start.
        Assert.Throws<InvalidOperationException>(() => strict.Step());
        strict.Step();

        // One Update only: the broken frame never got that far, and the next one gives Start and
        // Update together.
        Assert.Equal(["next.Awake", "next.OnEnable", "next.Start", "next.Update"], Calls.Where(c => c.StartsWith("next.")));
    }

    [Theory]
    [InlineData("destroyed before its object is switched on", "")]
    [InlineData("its object switched off by an earlier sibling's Awake", "a.Awake")]
    [InlineData("switched off and on while its object is off", "")]
    public void A_component_that_is_gone_or_whose_object_is_off_does_not_wake(string how, string expected)
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        Probe.NextTag = "a";
        var a = o.AddComponent<Probe>();
        Probe.NextTag = "b";
        var b = o.AddComponent<Probe>();
        switch (how)
        {
            case "destroyed before its object is switched on":
                EngineObject.Destroy(a);
                EngineObject.Destroy(b);
                o.SetActive(true);
                break;
            case "its object switched off by an earlier sibling's Awake":
                // The first probe's Awake switches off the object both share. It gets no OnEnable
                // itself, and b is not woken at all.
                a.When["Awake"] = () => o.SetActive(false);
                o.SetActive(true);
                break;
            // Switching a behaviour on while its object is off must not wake it, so nothing is
            // expected here.
            default:
                a.Enabled = false;
                a.Enabled = true;
                b.Enabled = false;
                b.Enabled = true;
                break;
        }
        tw.Step(2);

        Assert.Equal(expected, string.Join(",", Calls));
    }

    /// <summary>Records every per-frame hook under its tag, and throws from the one named in <see cref="Throws"/>.</summary>
    private sealed class Phased : Behaviour
    {
        public string Tag = "x";
        public string? Throws;
        public Action? OnGui;

        private void Record(string hook)
        {
            // Recorded before the throw, so a failing hook leaves the same trace as a working one
            // and the two can be compared.
            Calls.Add(Tag + "." + hook);
            if (hook == Throws) throw new InvalidOperationException("boom");
        }

        protected internal override void Start() => Record("Start");
        protected internal override void FixedUpdate() => Record("FixedUpdate");
        protected internal override void Update() => Record("Update");
        protected internal override void LateUpdate() => Record("LateUpdate");

        protected internal override void OnGUI()
        {
            Record("OnGUI");
            // Runs after the hook has been recorded, so a test can act in the middle of a GUI
            // pass.
            OnGui?.Invoke();
        }

        protected internal override void OnDestroy() => Record("OnDestroy");
    }

    [Fact]
    public void A_newcomer_gets_its_Start_before_any_fixed_step_late_update_or_GUI_pass()
    {
        var host = new SceneObject("host").AddComponent<Probe>();
        Frames(1);
        host.When["Update"] = () =>
        {
            // Clears the action from within itself, so the component is added in this one frame
            // only.
            host.When.Clear();
            host.SceneObject.AddComponent<Phased>().Tag = "late";
        };

        Frames(3);

        // Three frames ran, but the one it was added in gives it nothing. In its first own frame
        // there is a Start and no fixed step, because Start has to come first; the frame after
        // that has all four hooks.
        Assert.Equal(["late.Start", "late.Update", "late.LateUpdate", "late.OnGUI",
                      "late.FixedUpdate", "late.Update", "late.LateUpdate", "late.OnGUI"],
            Calls.Where(c => c.StartsWith("late.")));
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    [InlineData("its object switched off")]
    public void An_OnGUI_that_takes_away_another_GUI_component_stops_it_in_the_same_pass(string how)
    {
        var first = new SceneObject("first").AddComponent<Phased>();
        first.Tag = "first";
        var second = new SceneObject("second").AddComponent<Phased>();
        second.Tag = "second";
        // Gives both components their Start, so the pass below would reach each of them if nothing
        // were taken away.
        Frames(1);
        first.OnGui = () =>
        {
            if (how == "destroyed") EngineObject.Destroy(second);
            else if (how == "switched off") second.Enabled = false;
            else second.SceneObject.SetActive(false);
        };
        Calls.Clear();

        // Only the GUI pass runs, with no frame end to carry out the removal. The second component
        // must be skipped on its mark or switch alone.
        tw.World.RunGui();

        Assert.Equal(["first.OnGUI"], Calls.Where(c => c.EndsWith(".OnGUI")));
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("LateUpdate")]
    [InlineData("OnGUI")]
    [InlineData("OnDestroy")]
    public void A_hook_that_throws_in_a_frame_phase_is_logged_and_the_others_still_run(string hook)
    {
        var bad = new SceneObject("bad").AddComponent<Phased>();
        bad.Tag = "bad";
        bad.Throws = hook;
        var good = new SceneObject("good").AddComponent<Phased>();
        good.Tag = "good";
        // Over three frames LateUpdate and OnGUI run three times, but FixedUpdate only twice,
        // since a newcomer gets no fixed step in its first frame. The range checked below allows
        // for both.
        Frames(3);
        // The component goes alone: its object stays.
        EngineObject.Destroy(bad);
        EngineObject.Destroy(good);
        // Destruction is carried out at the end of this frame, and only then has the OnDestroy row
        // thrown.
        Frames(1);

        Assert.Contains($"[error] bad.Phased.{hook}: InvalidOperationException: boom", tw.Log);
        // Cuts off "good." and "bad.", five and four characters, and compares the rest, so both
        // must have had the same hooks in the same order.
        Assert.Equal(Calls.Where(c => c.StartsWith("good.")).Select(c => c[5..]), Calls.Where(c => c.StartsWith("bad.")).Select(c => c[4..]));
        // The one that threw went on being called like the other.
        Assert.InRange(Calls.Count(c => c == "bad." + hook), hook == "OnDestroy" ? 1 : 2, 3);
        Assert.Contains("good.OnDestroy", Calls);
        Assert.Empty(bad.SceneObject.Components.OfType<Phased>());
    }

    [Theory]
    [InlineData("a root destroyed")]
    [InlineData("a child destroyed")]
    [InlineData("a child moved to another parent")]
    [InlineData("a child moved to the top")]
    [InlineData("siblings reordered")]
    [InlineData("a child switched off")]
    [InlineData("a child switched on")]
    public void The_hierarchy_version_grows_with_every_change_that_cached_lookups_depend_on(string change)
    {
        var parent = new SceneObject("parent");
        var other = new SceneObject("other");
        var a = new SceneObject("a");
        a.Transform.SetParent(parent.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(parent.Transform);
        // For this row the child has to be off before the version is read, or switching it on
        // would change nothing.
        if (change == "a child switched on") a.SetActive(false);
        tw.Step();
        var before = tw.World.HierarchyVersion;

        switch (change)
        {
            case "a root destroyed": EngineObject.Destroy(other); break;
            case "a child destroyed": EngineObject.Destroy(a); break;
            case "a child moved to another parent": a.Transform.SetParent(other.Transform); break;
            case "a child moved to the top": a.Transform.SetParent(null); break;
            case "siblings reordered": b.Transform.SetAsFirstSibling(); break;
            case "a child switched off": a.SetActive(false); break;
            default: a.SetActive(true); break;
        }
        // A destroyed object leaves the hierarchy only at the frame's end, so the version is read
        // after a full frame.
        tw.Step();

        // It only grows: going back could meet a number a cache was made at.
        Assert.True(tw.World.HierarchyVersion > before, $"{tw.World.HierarchyVersion} after {before}");
    }

    /// <summary>
    /// Kept out of line so that no local in the calling test still refers to the object, which
    /// would keep it alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DestroyedLater(float delay)
    {
        var o = new SceneObject("gone");
        o.AddComponent<Probe>();
        EngineObject.Destroy(o, delay);
        return new WeakReference(o);
    }

    [Fact]
    public void An_object_destroyed_with_a_delay_is_let_go_once_it_is_gone()
    {
        var stays = DestroyedLater(60f);
        var gone = DestroyedLater(0.1f);
        // About half a second of game time: past the delay of 0.1 and far short of 60.
        tw.Step(30);

        // The second collection takes objects that the first had to leave for their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.IsAlive);
        // The control case: an object whose time has not come is still held by the engine, so the
        // reference above is not dead merely because the test let go of it.
        Assert.True(stays.IsAlive);
        Assert.False(((SceneObject)stays.Target!).IsDestroyed);
    }
}
