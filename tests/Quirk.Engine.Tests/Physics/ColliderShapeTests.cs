/*
 * Checks that collider shapes match their transforms, both when first set up and after later
 * changes. Make builds a box, circle or L-shaped polygon with a given position, rotation and
 * scale, and the tests probe it with OverlapPoint or read its Bounds. Several tests query a shape,
 * change something on it or above it, and query again, so that a shape kept from the first query
 * would give the wrong answer.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Physics;

[Collection(WorldCollection.Name)]
public sealed class ColliderShapeTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// The box gets an offset so that turning or scaling it also moves it; a box centred on its
    /// pivot would hide errors in the order of the transforms. The circle keeps its default radius,
    /// and a name other than box or circle gives the polygon.
    /// </summary>
    private static Collider2D Make(string shape, float rotation = 0, float sx = 1, float sy = 1, float px = 0, float py = 0)
    {
        var o = new SceneObject(shape);
        o.Transform.Position = new Vector3(px, py, 0);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        o.Transform.LocalScale = new Vector3(sx, sy, 1);
        switch (shape)
        {
            case "box":
                var box = o.AddComponent<BoxCollider2D>();
                box.size = new Vector2(2, 1);
                box.offset = new Vector2(1, 0);
                return box;
            case "circle":
                return o.AddComponent<CircleCollider2D>();
            default:
                // An L: the notch is the top-right quarter of the 2 x 2 square.
                var poly = o.AddComponent<PolygonCollider2D>();
                poly.points = [new(-1, -1), new(1, -1), new(1, 0), new(0, 0), new(0, 1), new(-1, 1)];
                return poly;
        }
    }

    /// <summary>
    /// Points on the edge count as inside, as (2, 0.5) on the box's corner shows. Turned by 90
    /// degrees, the box spans x -0.5..0.5 and y 0..2, so (0.4, 1.9) is in and (1.9, 0.4) is out.
    /// The circle point (0.36, 0.36) fits the bounding square but is 0.51 from the centre. With
    /// scale (3, 1) the radius is 1.5 in every direction, so (0, 1.4) is inside. Half a turn brings
    /// the L's notch to the bottom left.
    /// </summary>
    [Theory]
    // box 2 x 1 with offset (1, 0): spans x 0..2, y -0.5..0.5
    [InlineData("box", 0, 1, 1, 0, 0, 1.9f, 0.4f, true)]
    [InlineData("box", 0, 1, 1, 0, 0, -0.1f, 0f, false)]
    [InlineData("box", 0, 1, 1, 0, 0, 2f, 0.5f, true)]
    [InlineData("box", 90, 1, 1, 0, 0, 0.4f, 1.9f, true)]
    [InlineData("box", 90, 1, 1, 0, 0, 1.9f, 0.4f, false)]
    [InlineData("box", 0, 2, 1, 0, 0, 3.9f, 0f, true)]
    [InlineData("box", 0, 1, 1, 5, 5, 6f, 5f, true)]
    [InlineData("box", 0, 1, 1, 5, 5, 1f, 0f, false)]
    // circle radius 0.5 grows with the larger scale
    [InlineData("circle", 0, 1, 1, 0, 0, 0.49f, 0f, true)]
    [InlineData("circle", 0, 1, 1, 0, 0, 0.36f, 0.36f, false)]
    [InlineData("circle", 0, 3, 1, 0, 0, 0f, 1.4f, true)]
    // concave outline
    [InlineData("poly", 0, 1, 1, 0, 0, -0.5f, 0.5f, true)]
    [InlineData("poly", 0, 1, 1, 0, 0, 0.5f, 0.5f, false)]
    [InlineData("poly", 0, 1, 1, 0, 0, 0.5f, -0.5f, true)]
    [InlineData("poly", 180, 1, 1, 0, 0, -0.5f, -0.5f, false)]
    [InlineData("poly", 180, 1, 1, 0, 0, 0.5f, 0.5f, true)]
    public void Shapes_follow_position_rotation_and_scale(string shape, float rotation, float sx, float sy, float px, float py, float x, float y, bool inside)
    {
        var c = Make(shape, rotation, sx, sy, px, py);
        Assert.Equal(inside, c.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void The_cached_shape_follows_later_changes_of_transforms_and_values()
    {
        var parent = new SceneObject("Parent");
        var box = Make("box");
        box.Transform.SetParent(parent.Transform);
        Assert.True(box.OverlapPoint(new Vector2(1, 0)));

        // The box now spans x 10..12, though only its parent was touched.
        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(box.OverlapPoint(new Vector2(1, 0)));
        Assert.True(box.OverlapPoint(new Vector2(11, 0)));

        ((BoxCollider2D)box).size = new Vector2(2, 4);
        // Height 4 reaches from -2 to 2, so 1.9 is inside only with the new size.
        Assert.True(box.OverlapPoint(new Vector2(11, 1.9f)));

        // Half a turn about the parent at (10, 0) swings the box over to x 8..10.
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        Assert.True(box.OverlapPoint(new Vector2(9, 0)));
        Assert.False(box.OverlapPoint(new Vector2(11, 0.5f)));

        var poly = (PolygonCollider2D)Make("poly");
        Assert.False(poly.OverlapPoint(new Vector2(0.5f, 0.5f)));
        // Writes into the array itself, so no property setter runs and the collider has to notice
        // the changed element. Moving the inner corner from (0, 0) to (1, 1) fills the notch.
        poly.points[3] = new Vector2(1, 1);
        Assert.True(poly.OverlapPoint(new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Scaling by (2, 0.5) gives x 0..4, y -0.25..0.25, which takes in (3, 0) and drops (1.5, 0.4).
    /// Turning the grandparent gives x -0.5..0.5, y 0..2. Scaling it by (3, 0.5) gives x 0..6 with
    /// the same low height.
    /// </summary>
    [Theory]
    // The box covers x 0..2, y -0.5..0.5 until the change; the first point is inside only after it, the second only before.
    [InlineData("own scale", 3f, 0f, 1.5f, 0.4f)]
    [InlineData("parent scale", 3f, 0f, 0.5f, 0.4f)]
    [InlineData("parent move", 6f, 0f, 1f, 0f)]
    [InlineData("grandparent turn", 0.2f, 1.5f, 1.5f, 0f)]
    [InlineData("grandparent scale", 5f, 0f, 0.5f, 0.45f)]
    public void A_tap_meets_the_shape_where_it_is_after_any_change_above_or_on_it(string change, float inX, float inY, float outX, float outY)
    {
        var grandparent = new SceneObject("Grandparent").Transform;
        var parent = new SceneObject("Parent").Transform;
        parent.SetParent(grandparent, false);
        var box = Make("box");
        box.Transform.SetParent(parent, false);
        var inside = new Vector2(inX, inY);
        var outside = new Vector2(outX, outY);
        // These two queries also make the collider work out its shape before the change; without
        // them a stale cache would go unnoticed.
        Assert.False(box.OverlapPoint(inside));
        Assert.True(box.OverlapPoint(outside));

        switch (change)
        {
            case "own scale": box.Transform.LocalScale = new Vector3(2, 0.5f, 1); break;
            case "parent scale": parent.LocalScale = new Vector3(2, 0.5f, 1); break;
            case "parent move": parent.LocalPosition = new Vector3(5, 0, 0); break;
            case "grandparent turn": grandparent.LocalEulerAngles = new Vector3(0, 0, 90); break;
            default: grandparent.LocalScale = new Vector3(3, 0.5f, 1); break;
        }

        Assert.True(box.OverlapPoint(inside), "not yet where it went");
        Assert.False(box.OverlapPoint(outside), "still where it was");
    }

    [Fact]
    public void Bounds_cover_the_turned_shape()
    {
        // The turn gives x -0.5..0.5 and y 0..2 around the pivot, and the position (1, 2) shifts
        // that to x 0.5..1.5 and y 2..4.
        var box = Make("box", rotation: 90, px: 1, py: 2);
        var b = box.Bounds;
        Assert.Equal(0.5f, b.Min.X, 4);
        Assert.Equal(1.5f, b.Max.X, 4);
        Assert.Equal(2f, b.Min.Y, 4);
        Assert.Equal(4f, b.Max.Y, 4);
    }
}
