/*
 * Holds one collider's world-space geometry and answers point and ray tests on it. SetCircle or
 * SetPolygon refills the same instance and its bounding box, and both tests use that box to turn
 * away distant queries cheaply. Raycast then asks Contains whether the ray starts inside, and only
 * otherwise goes on to the circle or outline calculation.
 */
using System.Numerics;

namespace Quirk.Engine.Physics;

/// <summary>A collider's shape in world space: a circle or a closed outline, with its bounding box.</summary>
internal sealed class ColliderShape
{
    /// <summary>
    /// Grows when needed but never shrinks; entries from PointCount on are leftovers, so read it
    /// through Points.
    /// </summary>
    private Vector2[] points = new Vector2[4];

    public bool IsCircle { get; private set; }
    public int PointCount { get; private set; }
    public Vector2 Center { get; private set; }
    public float Radius { get; private set; }
    public Vector2 Min { get; private set; }
    public Vector2 Max { get; private set; }

    /// <summary>Nothing can hit it (a polygon of fewer than three points).</summary>
    public bool IsEmpty => !IsCircle && PointCount < 3;

    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, PointCount);

    public void SetCircle(Vector2 center, float radius)
    {
        IsCircle = true;
        PointCount = 0;
        Center = center;
        Radius = radius;
        Min = center - new Vector2(radius);
        Max = center + new Vector2(radius);
    }

    public void SetPolygon(ReadOnlySpan<Vector2> outline)
    {
        IsCircle = false;
        if (points.Length < outline.Length) points = new Vector2[outline.Length];
        outline.CopyTo(points);
        PointCount = outline.Length;
        // Starting from opposite infinities lets the first point set both bounds.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Min = min;
        Max = max;
        Center = outline.Length > 0 ? (min + max) / 2f : Vector2.Zero;
    }

    public bool Contains(Vector2 p)
    {
        if (IsEmpty || p.X < Min.X || p.X > Max.X || p.Y < Min.Y || p.Y > Max.Y) return false;
        if (IsCircle) return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        var pts = Points;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // The outline is tested first because the crossing count below would take points on
            // some edges as inside and on others as outside.
            if (OnSegment(p, a, b)) return true;
            // Counts the edges crossed to the right of p; an odd count means inside. For the
            // square (0,0) to (2,2) and p (1,1), only the edge at x = 2 counts. The differing Y
            // tests also rule out division by zero on level edges.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Where a ray of unit direction first meets the shape within <paramref name="length"/>: distance 0
    /// when it starts inside. False when it misses.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float length, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -direction;
        if (IsEmpty || !RayMeetsBox(origin, direction, length)) return false;
        // A start inside keeps the values set above: distance 0 and a normal facing back along the
        // ray.
        if (Contains(origin)) return true;
        if (direction == Vector2.Zero) return false;
        return IsCircle
            ? RaycastCircle(origin, direction, length, out distance, out normal)
            : RaycastOutline(origin, direction, length, out distance, out normal);
    }

    private bool RaycastCircle(Vector2 o, Vector2 d, float length, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -d;
        var m = o - Center;
        var b = Vector2.Dot(m, d);
        // With a unit d, the hit solves t² + 2bt + c = 0. From (-3,0) towards (1,0) at a unit
        // circle on the origin, b = -3, c = 8 and disc = 1, so t = 2.
        var c = m.LengthSquared() - Radius * Radius;
        var disc = b * b - c;
        if (disc < 0f) return false;
        var t = -b - MathF.Sqrt(disc);
        // The nearer root is enough, since Raycast has already dealt with starts inside; a
        // negative one lies behind the origin.
        if (t < 0f || t > length) return false;
        distance = t;
        var n = o + d * t - Center;
        normal = n == Vector2.Zero ? -d : Vector2.Normalize(n);
        return true;
    }

    private bool RaycastOutline(Vector2 o, Vector2 d, float length, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = -d;
        var pts = Points;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var e = pts[i] - a;
            var denom = Cross(d, e);
            // A ray parallel to the edge has no single crossing, and dividing by denom would blow
            // up.
            if (MathF.Abs(denom) < 1e-12f) continue;
            var ao = a - o;
            // Solves o + d·t = a + e·s: t is the distance along the ray, s the fraction along the
            // edge from 0 to 1.
            var t = Cross(ao, e) / denom;
            var s = Cross(ao, d) / denom;
            if (t < 0f || t > length || s < 0f || s > 1f || t >= distance) continue;
            distance = t;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            // Flipped to face the ray, so the outline may run in either direction.
            normal = Vector2.Dot(n, d) > 0 ? -n : n;
        }
        return distance <= length;
    }

    /// <summary>Slab test of the ray segment against the bounding box; copes with an endless length.</summary>
    private bool RayMeetsBox(Vector2 o, Vector2 d, float length)
    {
        var tMin = 0f;
        var tMax = length;
        for (var axis = 0; axis < 2; axis++)
        {
            var oa = axis == 0 ? o.X : o.Y;
            var da = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? Min.X : Min.Y;
            var hi = axis == 0 ? Max.X : Max.Y;
            // Running parallel to this pair of sides, the ray stays between them or misses
            // altogether.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            // A negative direction meets the high side first, so the entry and exit distances are
            // swapped.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The box is met only while the stretches inside both slabs overlap.
            if (tMin > tMax) return false;
        }
        return true;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var ap = p - a;
        var len2 = ab.LengthSquared();
        // Two equal corners make an edge without length, so p is compared with the corner itself.
        if (len2 == 0f) return ap.LengthSquared() <= 1e-12f;
        // The cross product divided by the edge's length is p's distance from its line, so the
        // tolerance is 1e-5 world units whatever the length.
        if (MathF.Abs(Cross(ab, ap)) > 1e-5f * MathF.Sqrt(len2)) return false;
        var t = Vector2.Dot(ap, ab);
        // The projection is left unscaled, so the far end of the edge is len2, not 1.
        return t >= 0f && t <= len2;
    }

    /// <summary>
    /// Zero for parallel vectors, positive when b lies counter-clockwise of a.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
