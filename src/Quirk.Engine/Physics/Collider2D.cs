using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Physics;

/// <summary>
/// A 2D shape on its object's layer that follows the transform's position, rotation and scale.
/// Only enabled colliders on active objects take part in queries and pointer events.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 offset;

    internal int slot = -1;
    internal long enableOrder;

    private readonly ColliderShape shape = new();
    private Transform? shapeTransform;
    private int shapeVersion = int.MinValue;

    /// <summary>The world box around the shape on the x-y plane (z is the object's depth).</summary>
    public Bounds Bounds
    {
        get
        {
            var s = WorldShape;
            var z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(s.Min, z), new Vector3(s.Max, z));
        }
    }

    /// <summary>Whether the world point lies inside the shape or on its outline.</summary>
    public bool OverlapPoint(Vector2 point) => WorldShape.Contains(point);

    protected internal sealed override void OnEnable() => World.Physics.Add(this);

    protected internal sealed override void OnDisable() => World.Physics.Remove(this);

    /// <summary>The shape in world space, rebuilt only when the transform or the shape's values changed.</summary>
    internal ColliderShape WorldShape
    {
        get
        {
            var t = Transform;
            var version = t.Version;
            if (!ReferenceEquals(t, shapeTransform) || version != shapeVersion || ShapeValuesChanged())
            {
                Build(shape, t.LocalToWorldMatrix, t);
                shapeTransform = t;
                shapeVersion = version;
                RememberShapeValues();
            }
            return shape;
        }
    }

    /// <summary>Fills the world shape from the local values and the local-to-world matrix.</summary>
    private protected abstract void Build(ColliderShape target, Matrix4x4 localToWorld, Transform transform);

    /// <summary>Whether the authored values differ from those the cached shape was built from.</summary>
    private protected abstract bool ShapeValuesChanged();

    private protected abstract void RememberShapeValues();

    private protected static Vector2 ToWorld(Vector2 local, in Matrix4x4 m)
        => new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);
}
