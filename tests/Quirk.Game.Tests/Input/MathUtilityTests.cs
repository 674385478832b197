/*
 * Pins down the results of MathUtility's angle, vector, curve and random helpers with values
 * worked out by hand. Most need no world; the random test builds one, because the points are drawn
 * from its random source. Results that pass through roots or trigonometry are compared to a few
 * decimals, in part through Near, and the others exactly.
 */
using System.Numerics;
using Quirk.Engine.Rendering;
using Quirk.Game.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class MathUtilityTests
{
    private const float Pi = MathUtility.PI;

    /// <summary>
    /// Whole turns are added or taken away until the angle lies in the range, whose upper end is
    /// excluded: 540 - 720 = -180, -190 + 360 = 170, 725 - 720 = 5, and 180 itself becomes -180.
    /// </summary>
    [Theory]
    [InlineData(180f, -180f)]
    [InlineData(540f, -180f)]
    [InlineData(-190f, 170f)]
    [InlineData(179f, 179f)]
    [InlineData(-180f, -180f)]
    [InlineData(725f, 5f)]
    public void LimitAngleIn180_keeps_angles_from_minus_180_up_to_180(float angle, float expected)
        => Assert.Equal(expected, MathUtility.LimitAngleIn180(angle), 3);

    /// <summary>
    /// The whole part is cut towards zero, so -1.25 gives -0.25; rounding down would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(2.75f, 0.75f)]
    [InlineData(-1.25f, -0.25f)]
    [InlineData(3f, 0f)]
    public void Fraction_keeps_the_sign(float f, float expected) => Assert.Equal(expected, MathUtility.Fraction(f), 5);

    [Fact]
    public void Vector_helpers_give_their_stated_results()
    {
        // Points away from the origin and vectors of other lengths, so that a sum cannot pass for a difference.
        Assert.False(MathUtility.ErrorEqual(new Vector2(4, 2), new Vector2(4.3f, 2.3f), 0.5f));
        // The tolerance bounds the sum of the two component differences: 0.2 + 0.2 = 0.4 passes.
        Assert.True(MathUtility.ErrorEqual(new Vector2(4, 2), new Vector2(4.2f, 1.8f), 0.5f));
        Assert.True(MathUtility.ErrorEqual(new Vector2(-3, 5), new Vector2(-3.1f, 5.3f), 0.5f));
        // The sum is exactly 0.25 + 0.25 = 0.5, so the limit itself is excluded. The straight
        // distance, about 0.354, would have passed.
        Assert.False(MathUtility.ErrorEqual(new Vector2(4, 2), new Vector2(4.25f, 2.25f), 0.5f));
        // The direction is scaled to length 1 first: (1, 1) + 2 * (0, -1) = (1, -1). A zero
        // direction leaves the point where it is.
        Assert.Equal(new Vector2(1, -1), MathUtility.MoveVector(Vector2.One, new Vector2(0, -3), 2));
        Assert.Equal(Vector2.One, MathUtility.MoveVector(Vector2.One, Vector2.Zero, 2));
        // The tangent of (x, y) is (y, -x) over its length, a quarter turn clockwise: (4, -3) / 5.
        // The inverse points the other way.
        Near(new Vector2(0.8f, -0.6f), MathUtility.Tangent(new Vector2(3, 4)));
        Near(new Vector2(-0.8f, 0.6f), MathUtility.InverseTangent(new Vector2(3, 4)));
        Assert.Equal(new Vector2(0, 5), MathUtility.Resize(new Vector2(0, 0.1f), 5));
        // A zero vector has no direction; the result is zero, not NaN from a division by zero
        // length.
        Assert.Equal(Vector2.Zero, MathUtility.Tangent(Vector2.Zero));
        // Positive angles turn counter-clockwise.
        Near(new Vector2(-1, 2), MathUtility.Rotate(new Vector2(2, 1), Pi / 2));
        Near(new Vector2(1 - MathF.Sqrt(3) / 2, MathF.Sqrt(3) + 0.5f), MathUtility.Rotate(new Vector2(2, 1), Pi / 3));
        // The offset from the centre, (1, 0), turns to (0, 1) and is added back to (1, 1).
        Near(new Vector2(1, 2), MathUtility.RotateAround(new Vector2(2, 1), Vector2.One, Pi / 2));
        // The sign of the cross product of the two edges from the first point decides: (0, 2) and
        // (2, 0) give 0 * 0 - 2 * 2 = -4, and negative means clockwise.
        Assert.True(MathUtility.IsClockwise(new Vector2(2, 1), new Vector2(2, 3), new Vector2(4, 1)));
        Assert.False(MathUtility.IsClockwise(new Vector2(2, 1), new Vector2(4, 1), new Vector2(2, 3)));
        Assert.True(MathUtility.IsClockwise(new Vector2(-1, 3), new Vector2(0, 5), new Vector2(1, 4)));
        Assert.True(MathUtility.IsClockwise(new Vector2(3, 0), new Vector2(2, 1), new Vector2(3, 5)));
        Assert.False(MathUtility.IsClockwise(new Vector2(1, 4), new Vector2(2, 1), new Vector2(5, 2)));
        // Points on one line turn neither way.
        Assert.False(MathUtility.IsClockwise(new Vector2(2, 2), new Vector2(2, 2), new Vector2(3, 3)));
    }

    /// <summary>
    /// Both angles belong to the difference v - o, and equal points give 0. The vertical one has no
    /// sign: (-2, 0) lies a quarter turn to the left of the y axis and still gives plus Pi / 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, Pi / 2, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-2f, 0f, 0f, 0f, Pi, Pi / 2)]
    [InlineData(2f, 3f, 1f, 2f, Pi / 4, Pi / 4)]
    public void Relative_radians_measure_from_the_x_and_y_axes(float vx, float vy, float ox, float oy, float horizontal, float vertical)
    {
        Assert.Equal(horizontal, MathUtility.RelativeHorizontalRadian(new Vector2(vx, vy), new Vector2(ox, oy)), 5);
        Assert.Equal(vertical, MathUtility.RelativeVerticalRadian(new Vector2(vx, vy), new Vector2(ox, oy)), 5);
    }

    [Fact]
    public void Angles_curves_and_rotations_convert_as_stated()
    {
        Assert.Equal(180f, MathUtility.RadianParseToAngular(Pi), 4);
        Assert.Equal(Pi / 2, MathUtility.AngularParseToRadian(90), 6);

        Vector3 p0 = new(0, 0, 0), p1 = new(1, 2, 0), p2 = new(2, 0, 0), p3 = new(3, 2, 1);
        // At one half the weights are 1/4, 1/2 and 1/4, so x is 0.5 + 0.5 and y is 1.
        Assert.Equal(new Vector3(1, 1, 0), MathUtility.BezierCurve(p0, p1, p2, 0.5f));
        Assert.Equal(p2, MathUtility.BezierCurve(p0, p1, p2, 1f));
        Assert.Equal(new Vector3(1.5f, 1f, 0.125f), MathUtility.BezierCurve(p0, p1, p2, p3, 0.5f));
        // Starting away from the origin, at a quarter: 27/64 p0 + 27/64 p1 + 9/64 p2 + 1/64 p3.
        Vector3 q0 = new(8, 0, 0);
        Assert.Equal(new Vector3(216 + 27 + 18 + 3, 54 + 2, 1) / 64f, MathUtility.BezierCurve(q0, p1, p2, p3, 0.25f));

        var from = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.0f);
        var diff = MathUtility.QuaternionDifference(from, to);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts. The difference is the turn that leads from 0.3 to 1.0.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(diff, expected)), 5);
    }

    [Fact]
    public void Random_points_fall_inside_the_rectangle_from_the_world_random_source()
    {
        using var tw = new GameTestWorld();
        // The last two numbers are width and height, so x runs from -1 to 3 and y from 2 to 2.5.
        var rect = new Rect(-1, 2, 4, 0.5f);
        var points = new List<Vector2>();
        for (var i = 0; i < 50; i++)
        {
            var p = MathUtility.GetRandomPointInRect(rect);
            Assert.InRange(p.X, -1f, 3f);
            Assert.InRange(p.Y, 2f, 2.5f);
            points.Add(p);
        }
        // Spread over the whole rectangle, not a part of it.
        Assert.Contains(points, p => p.X > 2.5f);
        Assert.Contains(points, p => p.X < -0.5f);
        Assert.Contains(points, p => p.Y > 2.4f);
        Assert.Contains(points, p => p.Y < 2.1f);
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
    }
}
