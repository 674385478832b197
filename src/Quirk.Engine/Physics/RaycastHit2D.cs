using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Physics;

/// <summary>Where a 2D ray met a collider: the point, the outline's normal there, and the distance from the ray's start.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;
}
