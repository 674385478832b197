using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Physics;

/// <summary>
/// 2D queries against the current world's colliders. A ray that starts inside a collider hits it
/// at distance 0, so a very short ray is a point test. When several colliders are hit at the same
/// distance, the one drawn on top comes first: higher sorting order of its sprite renderer, then
/// nearer the camera (smaller z), then the one enabled last.
/// </summary>
public static class Physics2D
{
    private static PhysicsScene2D S => World.Current.Physics;

    /// <summary>The nearest hit within <paramref name="distance"/> on the layers of <paramref name="layerMask"/>, or null.</summary>
    public static RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
        => S.Raycast(origin, direction, distance, layerMask);

    /// <summary>Every hit, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
        => S.RaycastAll(origin, direction, distance, layerMask);

    /// <summary>The topmost collider that holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything)
        => S.OverlapPoint(point, layerMask);

    /// <summary>How many colliders take part in queries now.</summary>
    public static int ColliderCount => S.Count;
}
