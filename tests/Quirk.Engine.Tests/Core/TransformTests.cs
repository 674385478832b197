/*
 * Checks how transforms carry local position, rotation and scale through a parent chain into world
 * values and back, along with Euler conversion, sibling order, reparenting and rectangle layout.
 * xUnit builds a new instance for each test, so each starts with its own TestWorld, which Dispose
 * tears down. Scene objects are created without naming a world yet appear in that world's active
 * scene, so the world must exist first. Many tests build a parent and child with Pair, change one
 * and compare through Near; the panel tests start from Panels. Expected points follow one order:
 * scale, rotate, then add the parent's position.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because a scene object finds its world without being handed one.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class TransformTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// The tolerance bounds the distance between the two points, not each component. A NaN in
    /// either vector fails, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A two-number array gets Z = 0, which suits positions; scales need their Z put back to 1 by
    /// the caller.
    /// </summary>
    private static Vector3 V(float[] a) => new(a[0], a[1], a.Length > 2 ? a[2] : 0f);

    /// <summary>
    /// The child joins the parent before its local values are set, so those values are read in the
    /// parent's space and the join itself cannot alter them.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair(float[] parentPos, float parentTurn, float[] parentScale, float[] childPos, float childTurn)
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = V(parentPos);
        parent.LocalRotation = EulerMath.FromZ(parentTurn);
        // V leaves Z at 0 for a pair, and a zero Z scale would flatten the child's depth and leave
        // nothing to divide by on the way back.
        parent.LocalScale = V(parentScale) with { Z = 1 };
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = V(childPos);
        child.LocalRotation = EulerMath.FromZ(childTurn);
        return (parent, child);
    }

    /// <summary>
    /// Fourth row: the child's (1, 0) is scaled by (2, 1) to (2, 0), turned 90 degrees to (0, 2),
    /// then shifted by (1, 0) to (1, 2). Fifth row: 180 + 270 = 450 degrees, which must read back
    /// as 90.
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
        // A child's local position is a point in its parent's space, so the parent's
        // TransformPoint must land on the child's world position.
        Near(V(worldPos), child.Parent!.TransformPoint(V(childPos)));

        // From here the world setters are tested: each must solve for local values that give the
        // requested world value under this parent, and the inverse point transform must agree with
        // the local position stored.
        child.Position = new Vector3(7, -2, 0);
        Near(new Vector3(7, -2, 0), child.Position);
        Near(child.LocalPosition, child.Parent.InverseTransformPoint(new Vector3(7, -2, 0)));
        child.EulerAngles = new Vector3(0, 0, 45);
        Assert.Equal(45f, child.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Reading a world value must not hide later changes above it. Version has to grow with each
    /// change to the leaf or an ancestor; the test asks only for a larger number, not for a given
    /// step.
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
        Near(new Vector3(21, 1, 0), leaf.Position);

        parent.RotateZ(90);
        Assert.True(leaf.Version > afterSecond);
        // The leaf sits (1, 1) from the parent; a quarter turn makes that (-1, 1), so x goes from
        // 20 to 19.
        Near(new Vector3(19, 1, 0), leaf.Position);

        // A change of scale, the leaf's own or an ancestor's, counts as much as a move.
        var beforeScale = leaf.Version;
        child.LocalScale = new Vector3(2, 2, 1);
        var afterScale = leaf.Version;
        Assert.True(afterScale > beforeScale);
        // Doubling the child's scale stretches the leaf's offset in it from (0, 1) to (0, 2). From
        // the parent that is (1, 2), turned to (-2, 1), hence x = 18.
        Near(new Vector3(18, 1, 0), leaf.Position);
        leaf.LocalScale = new Vector3(3, 3, 1);
        Assert.True(leaf.Version > afterScale);
    }

    /// <summary>
    /// The step is given in world axes. Under the parent turned 90 degrees and scaled (2, 3), a
    /// world step of (2, -3) needs a local step of about (-1.5, -0.667); adding the step straight
    /// to the local position would miss.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Translate_moves_by_the_world_step_whatever_the_parent_does_to_its_axes(bool underParent)
    {
        var (parent, child) = Pair([4, -2], 90, [2, 3], [1, 1], 30);
        if (!underParent) child.SetParent(null);
        // Read after the possible detaching, so the check measures the step alone.
        var before = child.Position;

        child.Translate(new Vector3(2, -3, 0));

        Near(before + new Vector3(2, -3, 0), child.Position);
        Assert.Same(underParent ? parent : null, child.Parent);
    }

    /// <summary>
    /// World rotation is parent turn plus local turn: with the parent at 90, a world angle of 45
    /// needs a local one of -45, reported as 315. Right then points along (cos 45, sin 45) in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_the_world_rotation_turns_the_object_on_screen_by_that_much(bool underParent)
    {
        var (_, child) = Pair([4, -2], 90, [1, 1], [1, 1], 30);
        if (!underParent) child.SetParent(null);

        child.EulerAngles = new Vector3(0, 0, 45);

        Assert.Equal(45f, child.EulerAngles.Z, 3);
        Assert.Equal(underParent ? 315f : 45f, child.LocalEulerAngles.Z, 3);
        Near(new Vector3(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0), child.Right);
    }

    /// <summary>
    /// Adds nothing to Transform; it exists to give UseTransform a different type to swap to.
    /// </summary>
    private sealed class PanelTransform : Transform
    {
    }

    /// <summary>
    /// Replacing the parent's transform must hand its child over to the new one. The child's place
    /// was already read as (2, 0, 0), so the move to x = 5 also shows that changes to the new
    /// transform reach it.
    /// </summary>
    [Fact]
    public void Swapping_the_transform_kind_keeps_children_following_their_parent()
    {
        var (parent, child) = Pair([1, 0], 0, [1, 1], [1, 0], 0);
        Near(new Vector3(2, 0, 0), child.Position);

        var panel = parent.SceneObject.UseTransform<PanelTransform>();
        Assert.Same(panel, child.Parent);
        panel.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(6, 0, 0), child.Position);
    }

    /// <summary>
    /// Keeping the world place means new local values are worked out; keeping the local values
    /// means the object jumps. The parent is moved, turned and scaled so that the two outcomes
    /// differ.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_place_or_the_local_values(bool worldPositionStays)
    {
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
            // (1, 1) doubled is (2, 2), turned 90 degrees is (-2, 2), and added to (3, 4) gives
            // (1, 6).
            Near(new Vector3(1, 6, 0), mover.Position);
            Assert.Equal(120f, mover.EulerAngles.Z, 3);
        }
        // An object is listed among the scene's roots while it has no parent, so attaching takes
        // it off the list and detaching puts it back.
        Assert.DoesNotContain(mover.SceneObject, tw.World.Scenes.ActiveScene.RootObjects);

        mover.SetParent(null, worldPositionStays);
        Assert.Contains(mover.SceneObject, tw.World.Scenes.ActiveScene.RootObjects);
        // Back on top: where it stood on screen (or, without worldPositionStays, its local values) is where it stands.
        Near(new Vector3(1, 1, 0), mover.Position);
        Assert.Equal(30f, mover.EulerAngles.Z, 3);
        Near(Vector3.One, mover.LossyScale);
        // Child 0 is the one Pair made. Putting the parent under its own child would close a loop,
        // so the call must throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent.GetChild(0)));
    }

    /// <summary>
    /// Each row has X within 90 degrees of level and the angles in 0 to 360, where one set of
    /// angles can be expected back. At X = 90 or 270 the Y and Z turns share an axis and many pairs
    /// fit; the rows there use Z = 0, the form the conversion must return.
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
        Assert.Equal(x, back.X, 0.01);
        Assert.Equal(y, back.Y, 0.01);
        Assert.Equal(z, back.Z, 0.01);
    }

    /// <summary>
    /// These angles need not return as the same numbers: (100, 20, 30), for instance, is the same
    /// rotation as (80, 200, 210). The rotations are therefore compared by where they send the
    /// three axes, which also ignores the sign of the quaternion. Rows close to 90 probe the zone
    /// where Y and Z are hard to tell apart.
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
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, q), Vector3.Transform(axis, again), 2e-5f);
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 360f));
    }

    /// <summary>
    /// Three quarter turns tell the orders apart: in the order Z, X, Y the X axis comes back to
    /// itself.
    /// </summary>
    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var q = EulerMath.FromEuler(new Vector3(90, 90, 90));
        // z: x→y; x: y→z; y: z→x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // System.Numerics applies the right-hand factor of a quaternion product first, so Z stands
        // last here.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // A quaternion and its negative describe the same rotation, so the dot product may be near
        // 1 or near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.99999f);
    }

    /// <summary>
    /// Follows one list of children through each kind of move; the kids array keeps creation order,
    /// so kids[2] is "c" wherever it stands among its siblings.
    /// </summary>
    [Fact]
    public void Sibling_order_can_be_read_and_changed_for_children_and_roots()
    {
        var parent = new SceneObject("parent");
        // ToArray matters: Select is lazy, and enumerating it again would create three more
        // objects.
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
        kids[2].SetSiblingIndex(1);
        Assert.Equal("acb", Order());
        kids[0].SetAsLastSibling();
        Assert.Equal("cba", Order());
        Assert.Equal("c", parent.Transform.GetChild(0).SceneObject.Name);

        // The three children have left the root list, so "other" comes directly after "parent", at
        // index 1.
        Assert.Equal(1, other.Transform.GetSiblingIndex());
        other.Transform.SetAsFirstSibling();
        Assert.Equal(["other", "parent"], tw.World.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
    }

    /// <summary>
    /// Each row changes something by a different route after the child's world values were read, so
    /// a value remembered from before must not survive. For "local scale" the child's offset of 1
    /// becomes 3, and 1 + 3 gives x = 4.
    /// </summary>
    [Theory]
    [InlineData("local position")]
    [InlineData("local rotation")]
    [InlineData("local scale")]
    [InlineData("local position and rotation at once")]
    [InlineData("world position")]
    [InlineData("parent")]
    public void A_change_after_the_place_was_read_is_seen_at_once_by_the_object_and_its_children(string change)
    {
        var (parent, child) = Pair([1, 0], 0, [1, 1], [1, 0], 0);
        var other = new SceneObject("other").Transform;
        other.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 0, 0), child.Position);
        // Reads the point transform as well as the position before the change, since either could
        // be remembered; it is (3, 0, 0) here.
        var point = child.TransformPoint(Vector3.UnitX);

        switch (change)
        {
            case "local position": parent.LocalPosition = new Vector3(1, 3, 0); break;
            case "local rotation": parent.LocalRotation = EulerMath.FromZ(90); break;
            case "local scale": parent.LocalScale = new Vector3(3, 3, 1); break;
            case "local position and rotation at once": parent.SetLocalPositionAndRotation(new Vector3(1, 3, 0), EulerMath.FromZ(90)); break;
            case "world position": parent.Position = new Vector3(1, 3, 0); break;
            default: child.SetParent(other, worldPositionStays: false); break;
        }

        var expected = change switch
        {
            "local position" or "world position" => new Vector3(2, 3, 0),
            "local rotation" => new Vector3(1, 1, 0),
            "local scale" => new Vector3(4, 0, 0),
            "local position and rotation at once" => new Vector3(1, 4, 0),
            _ => new Vector3(1, 5, 0),
        };
        Near(expected, child.Position);
        Assert.NotEqual(point, child.TransformPoint(Vector3.UnitX));
        // TransformDirection turns without scaling, so the scale is multiplied in by hand. In the
        // scale row this gives 4 + 1 * 3 = 7.
        Near(expected + child.TransformDirection(Vector3.UnitX) * child.LossyScale.X, child.TransformPoint(Vector3.UnitX));
    }

    /// <summary>
    /// Detaching and attaching again would put "first" behind "second", raise the hierarchy version
    /// and could round the local position, so the comparisons are exact.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_the_parent_an_object_already_has_changes_nothing(bool worldPositionStays)
    {
        var (parent, first) = Pair([3, 4], 90, [2, 2], [1, 0], 30);
        var second = new SceneObject("second").Transform;
        second.SetParent(parent, worldPositionStays: false);
        var version = tw.World.HierarchyVersion;
        var local = first.LocalPosition;

        first.SetParent(parent, worldPositionStays);

        Assert.Equal([first, second], parent.Children);
        Assert.Equal(local, first.LocalPosition);
        Assert.Equal(version, tw.World.HierarchyVersion);
    }

    /// <summary>
    /// A zero scale cannot be divided out when a world place is turned into a local one. The
    /// expected results treat such a scale as 1: the coin keeps its 0.5 size and its offset from
    /// the popup.
    /// </summary>
    [Fact]
    public void An_object_put_under_a_parent_shrunk_to_nothing_is_where_it_was_when_the_parent_grows()
    {
        var popup = new SceneObject("popup").Transform;
        popup.LocalPosition = new Vector3(2, 0, 0);
        popup.LocalScale = Vector3.Zero;
        var coin = new SceneObject("coin").Transform;
        coin.LocalPosition = new Vector3(2, 0, 0);
        coin.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // With no second argument the world place is kept; keeping the local (2, 0, 0) would put
        // the coin at x = 4 later.
        coin.SetParent(popup);
        popup.LocalScale = Vector3.One;

        Near(new Vector3(0.5f, 0.5f, 1), coin.LossyScale);
        Near(new Vector3(2, 0, 0), coin.Position);

        // Placed by its world position while the popup is shrunk again: the same.
        popup.LocalScale = Vector3.Zero;
        // The offset (1, 1) from the popup at (2, 0) has to be stored although the zero scale
        // draws the coin onto the popup, so the check waits until the popup has grown.
        coin.Position = new Vector3(3, 1, 0);
        popup.LocalScale = Vector3.One;
        Near(new Vector3(3, 1, 0), coin.Position);
    }

    /// <summary>A screen-sized canvas holding two panels of different sizes in different places.</summary>
    private (RectTransform Left, RectTransform Right) Panels()
    {
        var canvas = new SceneObject("Canvas").UseTransform<RectTransform>();
        canvas.SizeDelta = new Vector2(1000, 1000);
        RectTransform Panel(string name, Vector2 at, Vector2 size)
        {
            var rt = new SceneObject(name).UseTransform<RectTransform>();
            rt.SetParent(canvas, worldPositionStays: false);
            // Both anchors and the pivot are at the middle, so each panel's position is its centre
            // measured from the canvas centre. Left covers x -450 to -50 and y -200 to 200; Right
            // covers x 150 to 350 and y -200 to 400.
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, size);
            return rt;
        }
        return (Panel("Left", new Vector2(-250, 0), new Vector2(400, 400)), Panel("Right", new Vector2(250, 100), new Vector2(200, 600)));
    }

    /// <summary>
    /// The badge's pivot is its own top-right corner, so Position gives that corner: Left's corner
    /// (-50, 200) less 10 each way is (-60, 190).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ui_element_moved_to_another_panel_stays_on_screen_or_keeps_its_place_in_the_panel(bool worldPositionStays)
    {
        var (left, right) = Panels();
        // Anchored to the top-right corner, 10 in from each side.
        var badge = new SceneObject("Badge").UseTransform<RectTransform>();
        badge.SetParent(left, worldPositionStays: false);
        badge.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(50, 50));
        Near(new Vector3(-60, 190, 0), badge.Position);

        badge.SetParent(right, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(-60, 190, 0), badge.Position);
            // Its anchored position now measures from the new panel's corner, so a resize of the panel moves it with that corner.
            Assert.Equal(new Vector2(-410, -210), badge.AnchoredPosition, new Vector2Comparer());
            // Right's corner was at (350, 400), hence (-410, -210). Widening the panel to 300
            // about its centre moves the corner to x = 400, and 400 - 410 = -10.
            right.SizeDelta = new Vector2(300, 600);
            Near(new Vector3(-10, 190, 0), badge.Position);
        }
        else
        {
            Assert.Equal(new Vector2(-10, -10), badge.AnchoredPosition);
            Near(new Vector3(340, 390, 0), badge.Position);
            // Placed by hand at the panel's centre: the anchored position follows.
            badge.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            Assert.Equal(new Vector2(-100, -300), badge.AnchoredPosition);
        }
    }

    /// <summary>
    /// The template is laid out with no panel around it, so the copy's rectangles must be worked
    /// out again from the parent it is given.
    /// </summary>
    [Fact]
    public void A_copy_of_a_ui_tree_made_under_a_panel_places_its_elements_in_that_panel()
    {
        var (_, right) = Panels();
        var template = SceneObject.CreateTemplate("Row");
        var row = template.UseTransform<RectTransform>();
        row.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(0, 100));
        var icon = SceneObject.CreateTemplate("Icon");
        var iconRect = icon.UseTransform<RectTransform>();
        iconRect.SetParent(row, worldPositionStays: false);
        iconRect.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-5, 0), new Vector2(40, 40));

        var copy = (RectTransform)EngineObject.Instantiate(template, right).Transform;

        // The row spans the panel's bottom; the icon sits at the row's right end.
        Near(new Vector3(250, -180, 0), copy.Position);
        // The row takes the panel's full width, so its right end is x = 350 and the icon sits 5
        // inside it. The row rises from y = -180 by 100, which puts its middle at -130.
        Near(new Vector3(345, -130, 0), copy.GetChild(0).Position);
    }

    /// <summary>
    /// Allows for rounding in anchored positions. Values that count as equal must share a hash
    /// code, and nearness gives no useful one, so the hash is constant.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
