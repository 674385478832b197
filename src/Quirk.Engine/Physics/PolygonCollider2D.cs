using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Physics;

/// <summary>
/// A closed outline through <see cref="points"/> (local units, moved by <see cref="Collider2D.offset"/>);
/// it may be concave. Fewer than three points make a shape that nothing hits.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public List<Vector2> points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    private Vector2 builtOffset;
    private Vector2[] builtPoints = [];

    private protected override void Build(ColliderShape target, Matrix4x4 m, Transform transform)
    {
        var n = points?.Count ?? 0;
        Span<Vector2> world = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++) world[i] = ToWorld(offset + points![i], m);
        target.SetPolygon(world);
    }

    private protected override bool ShapeValuesChanged()
    {
        if (builtOffset != offset) return true;
        var n = points?.Count ?? 0;
        if (n != builtPoints.Length) return true;
        for (var i = 0; i < n; i++)
            if (points![i] != builtPoints[i]) return true;
        return false;
    }

    private protected override void RememberShapeValues()
    {
        builtOffset = offset;
        var n = points?.Count ?? 0;
        if (builtPoints.Length != n) builtPoints = new Vector2[n];
        for (var i = 0; i < n; i++) builtPoints[i] = points![i];
    }
}
