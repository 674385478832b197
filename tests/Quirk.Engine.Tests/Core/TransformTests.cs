/*
 * Checks how a transform's local position, rotation and scale combine with its parent's into world
 * values, and how sibling order and Euler conversion behave. Several tests build a parent and
 * child with Pair, change one link of the chain and compare the result through Near, which allows
 * a small distance for rounding. New scene objects become roots of the active scene in the world
 * held by tw, so that world has to exist before a test body runs. Two of the Euler tests need no
 * object and call EulerMath directly.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Core;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because scene objects are
/// created without naming their world. xUnit builds a new instance per test case, so no case sees
/// objects left by another.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class TransformTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Attribute arguments cannot hold a Vector3, so the theories pass float arrays; with two
    /// elements Z becomes 0.
    /// </summary>
    private static Vector3 V(float[] a) => new(a[0], a[1], a.Length > 2 ? a[2] : 0f);

    private static (Transform Parent, Transform Child) Pair(float[] parentPos, float parentTurn, float[] parentScale, float[] childPos, float childTurn)
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = V(parentPos);
        parent.LocalRotation = EulerMath.FromZ(parentTurn);
        // V gives a two-element scale a Z of 0, which would flatten depth and leave the parent's
        // scale without an inverse, so Z is forced to 1.
        parent.LocalScale = V(parentScale) with { Z = 1 };
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = V(childPos);
        child.LocalRotation = EulerMath.FromZ(childTurn);
        return (parent, child);
    }

    /// <summary>
    /// A child's point is scaled, then turned, then shifted by its parent. In the fourth case (1,
    /// 0) scales by (2, 1) to (2, 0), turns 90 degrees to (0, 2) and shifts by (1, 0) to (1, 2). In
    /// the last, 180 + 270 = 450 degrees has to read back as 90.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2 }, 0f, new float[] { 1, 1 }, new float[] { 1, 0 }, 0f, new float[] { 2, 2 }, 0f, new float[] { 1, 1 })]
    [InlineData(new float[] { 0, 0 }, 90f, new float[] { 1, 1 }, new float[] { 1, 0 }, 30f, new float[] { 0, 1 }, 120f, new float[] { 1, 1 })]
    [InlineData(new float[] { 0, 0 }, 0f, new float[] { 2, 3 }, new float[] { 1, 1 }, 0f, new float[] { 2, 3 }, 0f, new float[] { 2, 3 })]
    [InlineData(new float[] { 1, 0 }, 90f, new float[] { 2, 1 }, new float[] { 1, 0 }, 0f, new float[] { 1, 2 }, 90f, new float[] { 2, 1 })]
    [InlineData(new float[] { -1, 5, 3 }, 180f, new float[] { 1, 1 }, new float[] { 2, 1, 1 }, 270f, new float[] { -3, 4, 4 }, 90f, new float[] { 1, 1 })]
    public void World_values_pass_through_the_parent(float[] parentPos, float parentTurn, float[] parentScale, float[] childPos, float childTurn,
        float[] worldPos, float worldTurn, float[] worldScale)
    {
        var (_, child) = Pair(parentPos, parentTurn, parentScale, childPos, childTurn);

        Near(V(worldPos), child.Position);
        Assert.Equal(worldTurn, child.EulerAngles.Z, 3);
        Near(V(worldScale) with { Z = 1 }, child.LossyScale);
        Near(V(worldPos), child.Parent!.TransformPoint(V(childPos)));

        // Writing a world value has to be turned into a local one through the parent, so the
        // stored local position is compared with the parent's own inverse mapping.
        child.Position = new Vector3(7, -2, 0);
        Near(new Vector3(7, -2, 0), child.Position);
        Near(child.LocalPosition, child.Parent.InverseTransformPoint(new Vector3(7, -2, 0)));
        child.EulerAngles = new Vector3(0, 0, 45);
        Assert.Equal(45f, child.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Reading the leaf between moves matters: a world value remembered from an earlier read would
    /// show up here as a stale position or an unchanged Version. Versions are only compared for
    /// growth, so the size of the step is free.
    /// </summary>
    [Fact]
    public void Moving_an_ancestor_moves_every_descendant_even_after_they_were_read()
    {
        var (parent, child) = Pair([0, 0], 0, [1, 1], [1, 0], 0);
        var leaf = new SceneObject("leaf").Transform;
        leaf.SetParent(child, false);
        leaf.LocalPosition = new Vector3(0, 1, 0);
        Near(new Vector3(1, 1, 0), leaf.Position);
        var version = leaf.Version;

        parent.LocalPosition = new Vector3(10, 0, 0);
        var afterFirst = leaf.Version;
        Assert.True(afterFirst > version, $"{afterFirst} after {version}");
        // The parent is still unread here; its second move must still reach the leaf's version.
        parent.LocalPosition = new Vector3(20, 0, 0);
        var afterSecond = leaf.Version;
        Assert.True(afterSecond > afterFirst, $"{afterSecond} after {afterFirst}");
        // Offsets add up along the chain: 20 from the parent, 1 from the child, and the leaf's own
        // (0, 1).
        Near(new Vector3(21, 1, 0), leaf.Position);

        parent.RotateZ(90);
        Assert.True(leaf.Version > afterSecond);
        // The leaf sits at offset (1, 1) from the parent at (20, 0); a quarter turn makes that
        // (-1, 1), hence (19, 1).
        Near(new Vector3(19, 1, 0), leaf.Position);

        // A change of scale, the leaf's own or an ancestor's, counts as much as a move.
        var beforeScale = leaf.Version;
        child.LocalScale = new Vector3(2, 2, 1);
        var afterScale = leaf.Version;
        Assert.True(afterScale > beforeScale);
        // Doubling the child's scale stretches the leaf's offset to (0, 2), so it is (1, 2) from
        // the parent before the turn and (-2, 1) after it: 20 - 2 = 18.
        Near(new Vector3(18, 1, 0), leaf.Position);
        // The leaf's own scale does not shift its position, so only Version can reveal this
        // change.
        leaf.LocalScale = new Vector3(3, 3, 1);
        Assert.True(leaf.Version > afterScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Translate_moves_by_the_world_step_whatever_the_parent_does_to_its_axes(bool underParent)
    {
        // The parent is turned and unevenly scaled so that a step wrongly applied in local space
        // would land elsewhere. Under it the child starts at (4, -2) + (-3, 2) = (1, 0) and must
        // end at (3, -3).
        var (parent, child) = Pair([4, -2], 90, [2, 3], [1, 1], 30);
        if (!underParent) child.SetParent(null);
        // Read after the optional detaching, so the expected step does not depend on what
        // SetParent did to the position.
        var before = child.Position;

        child.Translate(new Vector3(2, -3, 0));

        Near(before + new Vector3(2, -3, 0), child.Position);
        Assert.Same(underParent ? parent : null, child.Parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_the_world_rotation_turns_the_object_on_screen_by_that_much(bool underParent)
    {
        var (_, child) = Pair([4, -2], 90, [1, 1], [1, 1], 30);
        if (!underParent) child.SetParent(null);

        child.EulerAngles = new Vector3(0, 0, 45);

        Assert.Equal(45f, child.EulerAngles.Z, 3);
        // Under a parent turned 90 degrees, a world angle of 45 needs a local one of 45 - 90 =
        // -45, reported as 315.
        Assert.Equal(underParent ? 315f : 45f, child.LocalEulerAngles.Z, 3);
        Near(new Vector3(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0), child.Right);
    }

    /// <summary>
    /// An empty subclass is enough, because the test only needs a transform of another type to swap
    /// in.
    /// </summary>
    private sealed class PanelTransform : Transform
    {
    }

    [Fact]
    public void Swapping_the_transform_kind_keeps_children_following_their_parent()
    {
        var (parent, child) = Pair([1, 0], 0, [1, 1], [1, 0], 0);
        Near(new Vector3(2, 0, 0), child.Position);

        var panel = parent.SceneObject.UseTransform<PanelTransform>();
        // The child must point at the new transform; if it still held the old one, the move below
        // would not reach it and it would stay at 2 instead of 5 + 1 = 6.
        Assert.Same(panel, child.Parent);
        panel.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(6, 0, 0), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_place_or_the_local_values(bool worldPositionStays)
    {
        // Pair's child is not used by name, but it stays under the parent and serves the cycle
        // check at the end.
        var (parent, _) = Pair([3, 4], 90, [2, 2], [0, 0], 0);
        var mover = new SceneObject("mover").Transform;
        mover.LocalPosition = new Vector3(1, 1, 0);
        mover.LocalRotation = EulerMath.FromZ(30);

        mover.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 0), mover.Position);
            Assert.Equal(30f, mover.EulerAngles.Z, 3);
            Near(Vector3.One, mover.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), mover.LocalPosition);
            // With its local values kept, (1, 1) scales to (2, 2), turns 90 degrees to (-2, 2) and
            // shifts by (3, 4) to (1, 6); the angle becomes 30 + 90 = 120.
            Near(new Vector3(1, 6, 0), mover.Position);
            Assert.Equal(120f, mover.EulerAngles.Z, 3);
        }
        // Root membership has to follow the parent link in both directions: gone from the roots
        // while parented, back among them once detached.
        Assert.DoesNotContain(mover.SceneObject, tw.World.Scenes.ActiveScene.RootObjects);

        mover.SetParent(null, worldPositionStays);
        Assert.Contains(mover.SceneObject, tw.World.Scenes.ActiveScene.RootObjects);
        // Back on top: where it stood on screen (or, without worldPositionStays, its local values) is where it stands.
        Near(new Vector3(1, 1, 0), mover.Position);
        Assert.Equal(30f, mover.EulerAngles.Z, 3);
        Near(Vector3.One, mover.LossyScale);
        // Putting a transform under its own child would close a loop in the hierarchy, so the call
        // must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent.GetChild(0)));
    }

    /// <summary>
    /// These triples can return unchanged because X stays within 90 degrees of level, written as 0
    /// to 90 or 270 to 360. At exactly 90 or 270, Y and Z turn about the same axis and cannot be
    /// told apart, so those cases use Z = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 10f, 20f)]
    [InlineData(89.9f, 10f, 20f)]
    [InlineData(270.1f, 120f, 45f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 300f, 0f)]
    [InlineData(0.01f, 359.99f, 0.01f)]
    public void Euler_angles_come_back_as_they_went_in(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        // The third argument 0.01 is a tolerance in degrees, unlike the integer 3 used elsewhere,
        // which counts decimal places.
        Assert.Equal(x, back.X, 0.01);
        Assert.Equal(y, back.Y, 0.01);
        Assert.Equal(z, back.Z, 0.01);
    }

    /// <summary>
    /// Here the numbers may come back different as long as the rotation is the same: (100, 20, 30)
    /// equals (80, 200, 210). The cases crowd around X = ±90, where the conversion is least stable,
    /// and include negative angles and more than a full turn.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 10f, 40f)]
    [InlineData(89.99f, 10f, 40f)]
    [InlineData(89.999f, 200f, 30f)]
    [InlineData(-89.995f, 70f, 300f)]
    [InlineData(-90f, 0f, 45f)]
    [InlineData(100f, 20f, 30f)]
    [InlineData(180f, 0f, 0f)]
    [InlineData(-30f, -45f, -60f)]
    [InlineData(720f, 400f, -370f)]
    public void Any_euler_angles_come_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        var back = EulerMath.ToEuler(q);
        var again = EulerMath.FromEuler(back);
        // Comparing turned axes instead of quaternion components accepts both q and -q, which are
        // the same rotation.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, q), Vector3.Transform(axis, again), 2e-5f);
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var q = EulerMath.FromEuler(new Vector3(90, 90, 90));
        // z: x→y; x: y→z; y: z→x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // In a System.Numerics quaternion product the right-hand factor is applied first, so Z
        // stands last.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The absolute value lets the opposite sign pass, since a negated quaternion describes the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.99999f);
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed_for_children_and_roots()
    {
        var parent = new SceneObject("parent");
        var kids = new[] { "a", "b", "c" }.Select(n =>
        {
            var o = new SceneObject(n);
            o.Transform.SetParent(parent.Transform);
            return o.Transform;
        }).ToArray();
        var other = new SceneObject("other");
        string Order() => string.Join("", parent.Transform.Children.Select(c => c.SceneObject.Name));

        Assert.Equal([0, 1, 2], kids.Select(k => k.GetSiblingIndex()));
        kids[2].SetAsFirstSibling();
        Assert.Equal("cab", Order());
        // The index is the final place among the siblings: from "cab", moving c to 1 lets a slide
        // forward and gives "acb".
        kids[2].SetSiblingIndex(1);
        Assert.Equal("acb", Order());
        kids[0].SetAsLastSibling();
        Assert.Equal("cba", Order());
        Assert.Equal("c", parent.Transform.GetChild(0).SceneObject.Name);

        // Parenting took a, b and c out of the scene's roots, leaving "parent" at 0 and "other" at
        // 1.
        Assert.Equal(1, other.Transform.GetSiblingIndex());
        other.Transform.SetAsFirstSibling();
        Assert.Equal(["other", "parent"], tw.World.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
    }
}
