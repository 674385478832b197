using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld tw = new();
    private static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => tw.Dispose();

    private sealed class Probe : Behaviour
    {
        public string Tag = "p";
        protected internal override void Awake() => Calls.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected internal override void Start() => Calls.Add(Tag + ".Start");
        protected internal override void Update() => Calls.Add(Tag + ".Update");
        protected internal override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    [Fact]
    public void Inactive_object_wakes_on_activation_and_starts_before_first_update()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Probe>();
        tw.Step();
        Assert.Empty(Calls);

        o.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], Calls);
        tw.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update"], Calls);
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
        Assert.Empty(Calls);

        tw.Step();
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], Calls);
        Assert.DoesNotContain(o, tw.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Component_that_never_woke_gets_no_OnDestroy()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Probe>();
        EngineObject.Destroy(o);
        tw.Step();
        Assert.Empty(Calls);
    }

    private sealed class Spawner : Behaviour
    {
        public Probe? Spawned;
        protected internal override void Update()
        {
            if (Spawned is not null) return;
            Spawned = SceneObject.AddComponent<Probe>();
            Spawned.Tag = "late";
        }
    }

    [Fact]
    public void Component_added_during_update_wakes_at_once_and_updates_only_after_its_start()
    {
        var o = new SceneObject("o");
        o.AddComponent<Spawner>();
        tw.Step();
        // Tag is set after AddComponent returned, so the wake-up hooks ran under the default tag.
        Assert.Equal(["p.Awake", "p.OnEnable"], Calls);
        tw.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "late.Start", "late.Update"], Calls);
    }

    [Fact]
    public void Add_and_destroy_in_one_frame_leaves_nothing_behind()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(p);
        Assert.Null(o.GetComponent<Probe>());
        tw.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy"], Calls);
        Assert.Single(o.Components);
        tw.Step();
        Assert.Equal(4, Calls.Count);
    }

    private sealed class MakerInAwake : Behaviour
    {
        public SceneObject? Made;
        protected internal override void Awake() => Made = new SceneObject("made");
    }

    [Fact]
    public void Object_created_during_awake_is_kept()
    {
        var o = new SceneObject("o");
        var m = o.AddComponent<MakerInAwake>();
        tw.Step(3);
        Assert.True(EngineObject.Alive(m.Made));
        Assert.Same(m.Made, SceneObject.FindByName("made"));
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
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable", "p.OnEnable", "p.Update"], Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        tw.Step();
        Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(["p.OnDisable"], Calls);
        Assert.Same(child, parent.Find("child"));
        Assert.Null(SceneObject.FindByName("child"));
    }
}
