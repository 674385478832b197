using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Physics;

/// <summary>A circle around <see cref="Collider2D.offset"/>; its radius grows with the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    private Vector2 builtOffset;
    private float builtRadius;

    private protected override void Build(ColliderShape target, Matrix4x4 m, Transform transform)
    {
        var scale = transform.LossyScale;
        var r = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        target.SetCircle(ToWorld(offset, m), r);
    }

    private protected override bool ShapeValuesChanged() => builtOffset != offset || builtRadius != radius;

    private protected override void RememberShapeValues()
    {
        builtOffset = offset;
        builtRadius = radius;
    }
}
