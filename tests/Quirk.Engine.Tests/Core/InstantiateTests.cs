/*
 * Tests Instantiate on live objects: which references are remapped, where the copy stands, and
 * when it wakes. Source builds a small hierarchy with references into itself and to an object
 * outside it, and the tests compare the copy's fields with the copy's own tree. Wiring notes what
 * it can see during Awake, which shows how far the copy is complete by then.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class InstantiateTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private sealed class Wiring : Behaviour
    {
        public SceneObject? child;
        public Probe? probe;
        public SceneObject? outside;
        public List<Transform> marks = new();
        public int count;
        /// <summary>
        /// Overwritten by each instance's own Awake. The source wakes before its fields are set and
        /// notes a count of 0, so a 3 can only come from the copy.
        /// </summary>
        public string seenInAwake = "";

        protected internal override void Awake()
            => seenInAwake = $"{count} {child?.ActiveInHierarchy} {GetComponentsInChildren<Probe>().Count}";
    }

    private (SceneObject Source, Wiring Wiring, SceneObject Outside) Source()
    {
        var outside = new SceneObject("outside");
        var holder = new SceneObject("holder");
        // The offset holder makes local and world position differ: the source stands at 1 locally
        // but at 10 + 1 = 11 in the world.
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        var source = new SceneObject("source");
        source.Transform.SetParent(holder.Transform, false);
        source.Transform.LocalPosition = new Vector3(1, 2, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(source.Transform, false);
        var probe = child.AddComponent<Probe>();
        var w = source.AddComponent<Wiring>();
        (w.child, w.probe, w.outside, w.count) = (child, probe, outside, 3);
        // The list mixes a reference inside the copied tree with one outside, so remapping has to
        // be decided for each element.
        w.marks.Add(child.Transform);
        w.marks.Add(outside.Transform);
        return (source, w, outside);
    }

    [Fact]
    public void A_copy_of_a_live_object_points_into_itself_and_wakes_with_its_values()
    {
        var (source, _, outside) = Source();
        var copy = EngineObject.Instantiate(source);
        var w = copy.GetComponent<Wiring>()!;
        var child = copy.Find("child")!;

        Assert.Equal("source(Clone)", copy.Name);
        Assert.Same(child, w.child);
        Assert.Same(child.GetComponent<Probe>(), w.probe);
        Assert.Same(outside, w.outside);
        Assert.Equal([child.Transform, outside.Transform], w.marks);
        // Values and references are in place, and the subtree is active, before Awake runs on the
        // copy.
        Assert.Equal("3 True 1", w.seenInAwake);

        // Without a parent the copy is a root where the source stands in the world.
        Assert.Null(copy.Transform.Parent);
        Assert.Contains(copy, tw.World.Scenes.ActiveScene.RootObjects);
        Assert.Equal(new Vector3(11, 2, 0), copy.Transform.Position);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_place_and_a_copied_component_is_returned()
    {
        var (_, wiring, _) = Source();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(0, 100, 0);

        // Copying a component copies its whole object with the children, and returns the
        // counterpart of the component passed in.
        var w = EngineObject.Instantiate(wiring, parent.Transform);

        Assert.NotSame(wiring, w);
        Assert.Same(parent.Transform, w.Transform.Parent);
        // The local place (1, 2, 0) is added to the new parent's (0, 100, 0); the old holder's
        // offset of 10 no longer counts.
        Assert.Equal(new Vector3(1, 102, 0), w.Transform.Position);
        Assert.Same(w.Transform.Find("child")!.SceneObject, w.child);
        // One probe belongs to the source and one to the copy.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>().Count);
    }

    [Fact]
    public void A_copy_sleeps_while_inactive_and_keeps_a_disabled_behaviour_disabled()
    {
        var (source, wiring, _) = Source();
        wiring.probe!.Enabled = false;
        source.SetActive(false);
        // Building and disabling the source already recorded hooks, which must not mix with those
        // of the copy.
        Probe.Calls.Clear();

        var copy = EngineObject.Instantiate(source);
        Assert.Empty(Probe.Calls);
        Assert.False(copy.ActiveInHierarchy);

        copy.SetActive(true);
        tw.Step();
        // Activation wakes even a disabled behaviour, but OnEnable, Start and Update stay away.
        Assert.Equal(["p.Awake"], Probe.Calls);
        Assert.False(copy.Find("child")!.GetComponent<Probe>()!.Enabled);
        // A source that has just been destroyed is refused with an exception, even before the
        // frame ends.
        Assert.Throws<InvalidOperationException>(() =>
        {
            EngineObject.Destroy(source);
            EngineObject.Instantiate(source);
        });
    }
}
