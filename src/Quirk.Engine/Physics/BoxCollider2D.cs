/*
 * Turns the local box into four world corners for the shape that Collider2D caches.
 * Collider2D.WorldShape calls Build when the transform or ShapeValuesChanged reports a difference,
 * then RememberShapeValues, so the built fields match the cached outline.
 */
using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Physics;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>, in local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    private Vector2 builtOffset;
    private Vector2 builtSize;

    private protected override void Build(ColliderShape target, Matrix4x4 m, Transform transform)
    {
        // Abs makes a negative size give the same box: (-2, 1) has half extents (1, 0.5).
        var h = Vector2.Abs(size) / 2f;
        // Corners go round in order, as SetPolygon joins neighbours into edges.
        Span<Vector2> corners =
        [
            ToWorld(offset + new Vector2(-h.X, -h.Y), m),
            ToWorld(offset + new Vector2(h.X, -h.Y), m),
            ToWorld(offset + new Vector2(h.X, h.Y), m),
            ToWorld(offset + new Vector2(-h.X, h.Y), m),
        ];
        target.SetPolygon(corners);
    }

    private protected override bool ShapeValuesChanged() => builtOffset != offset || builtSize != size;

    private protected override void RememberShapeValues()
    {
        builtOffset = offset;
        builtSize = size;
    }
}
