/*
 * Checks rays and point queries against 2D colliders: the hit data, the filters and the order of
 * the results. Place creates a collider of the wanted type, which the static Physics2D then finds
 * in the current world. Boxes and circles keep their default size, so each reaches 0.5 from its
 * centre, and the expected distances follow from that. Rays 0.01 long serve as point tests.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Physics;

[Collection(WorldCollection.Name)]
public sealed class RaycastTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Without a sorting order the object gets no SpriteRenderer at all, which is a case of its own
    /// when hits are ordered.
    /// </summary>
    private static T Place<T>(string name, float x, float y, int layer = 0, float z = 0, int? sortingOrder = null) where T : Collider2D, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x, y, z);
        if (sortingOrder is { } order) o.AddComponent<SpriteRenderer>().sortingOrder = order;
        return o.AddComponent<T>();
    }

    [Fact]
    public void A_ray_hits_the_nearest_outline_with_its_point_normal_and_distance()
    {
        var near = Place<BoxCollider2D>("Near", 3, 0);
        Place<CircleCollider2D>("Far", 6, 0);

        // The direction has length 2 but the distance comes back as 2.5, in world units: the
        // length of the direction does not scale it.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2, 0));
        Assert.NotNull(hit);
        Assert.Same(near, hit.Value.Collider);
        Assert.Equal(2.5f, hit.Value.Distance, 4);
        Assert.Equal(new Vector2(2.5f, 0), hit.Value.Point);
        Assert.Equal(-Vector2.UnitX, hit.Value.Normal);
        Assert.Same(near.Transform, hit.Value.Transform);

        var all = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(["Near", "Far"], all.Select(h => h.SceneObject.Name));
        Assert.Equal(5.5f, all[1].Distance, 4);

        // The near side of the box is at 2.5, just out of reach. The next two rays point away from
        // the shapes or pass above them.
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2.4f));
        Assert.Null(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
        Assert.Null(Physics2D.Raycast(new Vector2(0, 2), Vector2.UnitX));
    }

    [Fact]
    public void A_short_ray_that_starts_inside_is_a_point_test_at_distance_zero()
    {
        var circle = Place<CircleCollider2D>("Circle", 0, 0);
        // A ray that begins inside a shape reports its own start as the hit point, not the place
        // where it would leave the outline.
        var hit = Physics2D.Raycast(new Vector2(0.2f, 0.1f), Vector2.UnitX, 0.01f);
        Assert.Same(circle, hit?.Collider);
        Assert.Equal(0f, hit!.Value.Distance);
        Assert.Equal(new Vector2(0.2f, 0.1f), hit.Value.Point);
        // The start is 0.1 outside the circle, and the ray leads away from it.
        Assert.Null(Physics2D.Raycast(new Vector2(0.6f, 0), Vector2.UnitX, 0.01f));
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0.2f, 0.1f)));
    }

    [Fact]
    public void Only_enabled_colliders_on_active_objects_in_the_mask_take_part()
    {
        var onEight = Place<BoxCollider2D>("OnEight", 0, 0, layer: 8);
        var mask8 = LayerMask.Of(8);
        Assert.Same(onEight, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 0.01f, mask8)?.Collider);
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 0.01f, LayerMask.Of(9)));

        onEight.Enabled = false;
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 0.01f, mask8));
        onEight.Enabled = true;
        onEight.SceneObject.SetActive(false);
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 0.01f, mask8));
        onEight.SceneObject.SetActive(true);
        // A destroyed object stops being hit at once, before the step that follows; the collider
        // count is checked only after that step.
        EngineObject.Destroy(onEight.SceneObject);
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 0.01f, mask8));
        tw.Step();
        Assert.Equal(0, Physics2D.ColliderCount);
    }

    /// <summary>
    /// Every ray here starts inside all the boxes, so all distances are 0 and only the drawing
    /// order decides. The higher sorting order comes first, then the smaller z, and a collider
    /// without a renderer comes last.
    /// </summary>
    [Fact]
    public void Equal_distances_put_the_collider_drawn_on_top_first()
    {
        var low = Place<BoxCollider2D>("Low", 0, 0, sortingOrder: 1);
        var high = Place<BoxCollider2D>("High", 0, 0, sortingOrder: 5);
        var behind = Place<BoxCollider2D>("Behind", 0, 0, z: 2, sortingOrder: 5);
        Place<BoxCollider2D>("Plain", 0, 0);

        Assert.Same(high, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 0.01f)?.Collider);
        Assert.Same(high, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal(["High", "Behind", "Low", "Plain"], Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 0.01f).Select(h => h.SceneObject.Name));

        high.Enabled = false;
        Assert.Same(behind, Physics2D.OverlapPoint(Vector2.Zero));
        // Sorting orders are still equal, so moving to z -1 puts this one ahead of High at z 0.
        behind.Transform.Position = new Vector3(0, 0, -1);
        high.Enabled = true;
        Assert.Same(behind, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.NotSame(low, Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Rays_meet_turned_polygons_and_moved_circles()
    {
        // A diamond: the square of side 1 turned by 45 degrees.
        var diamond = Place<PolygonCollider2D>("Diamond", 0, 0);
        diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var hit = Physics2D.Raycast(new Vector2(-3, 0), Vector2.UnitX);
        // Half the diagonal of the unit square is 0.7071, so the corner facing the ray is 2.2929
        // away.
        Assert.Equal(3f - MathF.Sqrt(0.5f), hit!.Value.Distance, 4);
        // The ray meets a corner, where both edges have the same X in their normals, -0.7071. Y
        // differs in sign between them, so it is left unchecked.
        Assert.Equal(-1f, hit.Value.Normal.X * MathF.Sqrt(2), 3);

        var circle = Place<CircleCollider2D>("Circle", 0, 10);
        // Moved after creation: the top of the circle is now at y -9.5, which is 6.5 below the
        // ray's start.
        circle.Transform.Position = new Vector3(0, -10, 0);
        var down = Physics2D.Raycast(new Vector2(0, -3), -Vector2.UnitY);
        Assert.Same(circle, down?.Collider);
        Assert.Equal(6.5f, down!.Value.Distance, 4);
    }
}
