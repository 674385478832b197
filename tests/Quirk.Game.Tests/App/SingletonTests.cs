/*
 * Compares the two singleton bases. MonoSingleton, through ProbeManager, claims its instance when
 * the component is added and destroys later rivals; Singleton, through ProbeService, looks for or
 * creates its instance when Instance is first read. Both keep the winner's object across scene
 * loads.
 */
using Quirk.Engine.Core;
using Quirk.Game.App;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.App;

[Collection(WorldCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    /// <summary>
    /// The list is static and would otherwise carry entries over from earlier tests.
    /// </summary>
    public SingletonTests() => ProbeManager.Awakened.Clear();

    public void Dispose() => tw.Dispose();

    private List<SceneObject> Roots() => tw.World.AllRoots().ToList();

    [Fact]
    public void First_component_singleton_wins_and_a_later_one_removes_its_whole_object_unawakened()
    {
        var first = new SceneObject("first").AddComponent<ProbeManager>();
        var secondObject = new SceneObject("second");
        // An unrelated component on the same object, there to show that the whole object goes and
        // not just the duplicate.
        var neighbour = secondObject.AddComponent<UIBase>();

        secondObject.AddComponent<ProbeManager>();

        Assert.Same(first, ProbeManager.instance);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
        Assert.True(secondObject.IsDestroyed);
        Assert.True(neighbour.IsDestroyed);
        Assert.Equal([first], ProbeManager.Awakened);
        tw.Step();
        Assert.DoesNotContain(secondObject, Roots());
    }

    [Fact]
    public void Destroyed_instance_reads_as_null_and_the_next_one_takes_over()
    {
        var first = new SceneObject("first").AddComponent<ProbeManager>();
        EngineObject.Destroy(first.SceneObject);

        // Read without a step in between, so the destroyed instance has to disappear from the
        // property at once.
        Assert.Null(ProbeManager.instance);
        var next = new SceneObject("next").AddComponent<ProbeManager>();

        Assert.Same(next, ProbeManager.instance);
        Assert.Equal([first, next], ProbeManager.Awakened);
    }

    [Fact]
    public void On_demand_singleton_takes_the_one_in_the_scene_and_keeps_it()
    {
        var existing = new SceneObject("holder").AddComponent<ProbeService>();
        var before = Roots().Count;

        // The first read finds the component in the scene and marks its object as kept; the second
        // returns the same one.
        Assert.Same(existing, ProbeService.Instance);
        Assert.Same(existing, ProbeService.Instance);
        Assert.True(existing.SceneObject.IsKeptAcrossLoads);
        Assert.Equal(before, Roots().Count);
    }

    [Fact]
    public void On_demand_singleton_is_created_once_on_an_object_with_the_bare_class_name()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<ProbeService>();

        // Reads race from several threads, hence the concurrent bag; creation must still happen
        // only once, leaving one distinct instance and one root.
        Parallel.For(0, 8, _ => seen.Add(ProbeService.Instance));

        var one = Assert.Single(seen.Distinct());
        Assert.Equal("ProbeService", one.SceneObject.Name);
        Assert.True(one.SceneObject.IsKeptAcrossLoads);
        Assert.Single(Roots(), r => r.Name == "ProbeService");
    }
}
