/*
 * Checks how objects and components are looked up: by type across the world, by name or path from
 * the roots, by path below an object, and through children or parents. Tree builds one small
 * hierarchy with active and inactive branches that all tests use. The expected results turn on two
 * questions: whether a lookup counts inactive objects, and in what order it walks the tree. Marker
 * and IMarked only give the type lookups something to find.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Core;

/// <summary>
/// Keeps these tests from running beside other classes of the collection, as the static lookups
/// search the world currently open.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class FindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with an empty world, and Dispose
    /// closes it afterwards.
    /// </summary>
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Lets the tests search by an interface, which must find the components that implement it.
    /// </summary>
    private interface IMarked
    {
    }

    private sealed class Marker : Behaviour, IMarked
    {
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.SetActive(active);
        return o;
    }

    // Root ─ Child ─ Leaf, Root ─ Hidden (inactive) ─ Deep, Other (inactive root)
    private (SceneObject Root, SceneObject Child, SceneObject Leaf, SceneObject Hidden, SceneObject Deep, SceneObject Other) Tree()
    {
        var root = new SceneObject("Root");
        var child = Child(root, "Child");
        var leaf = Child(child, "Leaf");
        var hidden = Child(root, "Hidden", active: false);
        // Deep is itself switched on, but it counts as inactive because its parent is off.
        var deep = Child(hidden, "Deep");
        var other = new SceneObject("Other");
        other.SetActive(false);
        return (root, child, leaf, hidden, deep, other);
    }

    [Fact]
    public void Finding_by_type_sees_active_objects_only_in_hierarchy_order()
    {
        var t = Tree();
        // Markers are added in an order unlike that of the tree, so the expected root, leaf cannot
        // come from the order of creation.
        var deep = t.Deep.AddComponent<Marker>();
        var other = t.Other.AddComponent<Marker>();
        var leaf = t.Leaf.AddComponent<Marker>();
        var root = t.Root.AddComponent<Marker>();
        var kept = new SceneObject("kept").AddComponent<Marker>();
        EngineObject.KeepAcrossLoads(kept);
        // Switching a component off does not hide it: only the activity of its object counts in
        // these lookups.
        root.Enabled = false;

        Assert.Same(root, EngineObject.FindObjectOfType<Marker>());
        Assert.Equal([root, leaf, kept], EngineObject.FindObjectsOfType<Marker>());
        Assert.Equal([root, leaf, kept], EngineObject.FindObjectsOfType<IMarked>());

        // Takes Leaf out along with Root, so the object kept across loads is the first one left.
        t.Root.SetActive(false);
        Assert.Same(kept, EngineObject.FindObjectOfType<IMarked>());
        Assert.DoesNotContain(deep, EngineObject.FindObjectsOfType<Marker>());
        Assert.DoesNotContain(other, EngineObject.FindObjectsOfType<Marker>());
    }

    [Theory]
    [InlineData("Root", "Root")]
    [InlineData("Leaf", "Leaf")]
    [InlineData("Root/Child/Leaf", "Leaf")]
    [InlineData("/Root/Child", "Child")]
    [InlineData("Deep", null)]
    [InlineData("Root/Hidden/Deep", null)]
    [InlineData("Other", null)]
    [InlineData("Child/Leaf", null)]
    [InlineData("Root/Nothing", null)]
    public void FindByName_finds_active_objects_by_name_or_by_path_from_a_root(string query, string? found)
    {
        Tree();
        // A bare name matches at any depth, a path only from a root. "Child/Leaf" thus finds
        // nothing, since Child is not a root.
        Assert.Equal(found, SceneObject.FindByName(query)?.Name);
    }

    [Theory]
    [InlineData("Child/Leaf", "Leaf")]
    [InlineData("Hidden/Deep", "Deep")]
    [InlineData("Hidden", "Hidden")]
    [InlineData("Child/../Hidden", "Hidden")]
    [InlineData("", "Root")]
    [InlineData("Leaf", null)]
    [InlineData("Child/Nothing", null)]
    public void Find_walks_child_names_and_counts_inactive_children(string path, string? found)
    {
        var t = Tree();
        // Paths are relative to Root. An empty path gives Root itself, ".." steps up again, and
        // "Leaf" fails because it is no direct child.
        Assert.Equal(found, t.Root.Find(path)?.Name);
    }

    [Fact]
    public void Find_skips_a_destroyed_child_and_takes_the_first_of_two_of_one_name()
    {
        var t = Tree();
        var second = new SceneObject("Leaf");
        second.Transform.SetParent(t.Child.Transform);
        var third = new SceneObject("Leaf");
        third.Transform.SetParent(t.Child.Transform);
        Assert.Same(t.Leaf, t.Root.Find("Child/Leaf"));

        EngineObject.Destroy(t.Leaf);
        // No frame has run since Destroy, so the mark alone must make the search pass on to the
        // next Leaf.
        Assert.Same(second, t.Root.Find("Child/Leaf"));
    }

    [Theory]
    [InlineData(false, "Root Leaf", null, "Root")]
    [InlineData(true, "Root Leaf Hidden Deep", "Hidden", "Deep")]
    public void Components_in_children_and_parents_respect_includeInactive(bool includeInactive, string belowRoot, string? belowHidden, string aboveDeep)
    {
        var t = Tree();
        foreach (var o in new[] { t.Root, t.Leaf, t.Hidden, t.Deep }) o.AddComponent<Marker>();

        Assert.Equal(belowRoot, string.Join(" ", t.Root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.SceneObject.Name)));
        Assert.Equal("Leaf", t.Child.GetComponentInChildren<Marker>(includeInactive)?.SceneObject.Name);
        Assert.Equal(belowHidden, t.Hidden.GetComponentInChildren<Marker>(includeInactive)?.SceneObject.Name);
        // Without inactive objects the climb from Deep passes over Deep and Hidden, both inactive
        // in the hierarchy, and ends at Root. With them it stops at Deep's own marker, since the
        // search begins at the object itself.
        Assert.Equal(aboveDeep, t.Deep.GetComponentInParent<Marker>(includeInactive)?.SceneObject.Name);
        Assert.Equal("Root", t.Child.GetComponentInParent<Marker>(includeInactive)?.SceneObject.Name);
        Assert.Equal("Leaf", t.Leaf.GetComponentInParent<Marker>(includeInactive)?.SceneObject.Name);
    }
}
