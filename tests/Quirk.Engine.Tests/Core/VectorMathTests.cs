/*
 * Checks that VectorMath.MoveTowards stops at its target, using the 3-4-5 triangle: a step of 1
 * over a distance of 5 covers a fifth of (3, 4), or (0.6, 0.8).
 */
using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Tests.Core;

public sealed class VectorMathTests
{
    [Theory]
    [InlineData(1f, 0.6f, 0.8f)]     // a step along the way
    [InlineData(5f, 3f, 4f)]         // exactly there
    [InlineData(9f, 3f, 4f)]         // never past it
    public void A_step_moves_towards_the_target_by_at_most_its_length(float step, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), VectorMath.MoveTowards(Vector2.Zero, new Vector2(3, 4), step), new Vector2Comparer());
        // Start and target share Z = -10, so depth must neither change nor count towards the
        // distance.
        Assert.Equal(new Vector3(x, y, -10), VectorMath.MoveTowards(new Vector3(0, 0, -10), new Vector3(3, 4, -10), step), new Vector3Comparer());
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
