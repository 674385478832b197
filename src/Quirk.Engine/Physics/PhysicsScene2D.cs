/*
 * Keeps a flat list of one world's colliders and answers ray and point queries by testing them in
 * turn. A query skips destroyed colliders and layers outside its mask, then asks the collider's
 * WorldShape; IsAbove settles which of several equal candidates wins. DispatchPointerDown builds
 * on OverlapPoint to turn a press into handler calls. The hits and handlers lists are scratch
 * buffers reused between calls.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Physics;

/// <summary>The colliders of one world that take part in queries, and the pointer-down event on them.</summary>
internal sealed class PhysicsScene2D
{
    private readonly World world;
    private readonly List<Collider2D> colliders = new();
    private readonly List<RaycastHit2D> hits = new();
    private readonly List<Component> handlers = new();
    /// <summary>
    /// Only grows, so a collider that is removed and added again ranks as newer than those already
    /// present.
    /// </summary>
    private long enableCount;

    public PhysicsScene2D(World world) => this.world = world;

    public int Count => colliders.Count;

    public void Add(Collider2D c)
    {
        // The slot is both the index in the list and the membership mark: negative means absent,
        // so a second Add changes nothing.
        if (c.slot >= 0) return;
        c.slot = colliders.Count;
        c.enableOrder = ++enableCount;
        colliders.Add(c);
    }

    public void Remove(Collider2D c)
    {
        if (c.slot < 0) return;
        // The last collider fills the gap, so nothing shifts, but list order stops being enable
        // order. Removing slot 0 of three moves the collider at 2 to 0. The -1 is written last
        // because c may itself be the last collider, whose slot was just rewritten.
        var last = colliders[^1];
        colliders[c.slot] = last;
        last.slot = c.slot;
        colliders.RemoveAt(colliders.Count - 1);
        c.slot = -1;
    }

    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!Prepare(ref direction, ref distance)) return null;
        RaycastHit2D? best = null;
        foreach (var c in colliders)
        {
            if (!TakesPart(c, layerMask) || !c.WorldShape.Raycast(origin, direction, distance, out var d, out var n)) continue;
            if (best is { } b && (d > b.Distance || (d == b.Distance && !IsAbove(c, b.Collider)))) continue;
            best = new RaycastHit2D(c, origin + direction * d, n, d);
        }
        return best;
    }

    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!Prepare(ref direction, ref distance)) return [];
        hits.Clear();
        foreach (var c in colliders)
            if (TakesPart(c, layerMask) && c.WorldShape.Raycast(origin, direction, distance, out var d, out var n))
                hits.Add(new RaycastHit2D(c, origin + direction * d, n, d));
        // List.Sort is not stable, so equal distances are ordered explicitly, topmost first.
        hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : IsAbove(a.Collider, b.Collider) ? -1 : 1);
        var result = hits.ToArray();
        hits.Clear();
        return result;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        Collider2D? top = null;
        foreach (var c in colliders)
            if (TakesPart(c, layerMask) && c.WorldShape.Contains(point) && (top is null || IsAbove(c, top)))
                top = c;
        return top;
    }

    /// <summary>In the frame the first finger lands, tells the topmost collider's object (any layer).</summary>
    public void DispatchPointerDown()
    {
        if (!world.Input.MouseDown || colliders.Count == 0) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var p = camera.ScreenToWorldPoint(new Vector3(world.Input.MousePosition, 0f));
        var hit = OverlapPoint(new Vector2(p.X, p.Y), LayerMask.Everything);
        if (hit is null) return;
        // Handlers are copied out first, so a callback that adds or removes components does not
        // disturb the loop.
        handlers.Clear();
        var components = hit.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IColliderPointerDownHandler) handlers.Add(components[i]);
        foreach (var c in handlers)
        {
            // Checked just before each call, since an earlier handler may have disabled this one.
            if (!c.IsActiveAndEnabled) continue;
            try { ((IColliderPointerDownHandler)c).OnColliderPointerDown(hit); }
            catch (Exception e) { world.ReportHookException(c, nameof(IColliderPointerDownHandler.OnColliderPointerDown), e); }
        }
        handlers.Clear();
    }

    private static bool Prepare(ref Vector2 direction, ref float distance)
    {
        // Normalizing makes distance count in world units: direction (3, 4) becomes (0.6, 0.8). An
        // infinite distance is accepted.
        if (float.IsNaN(distance) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return false;
        if (distance < 0f) distance = 0f;
        var len = direction.Length();
        direction = len > 1e-12f ? direction / len : Vector2.Zero;
        return true;
    }

    private static bool TakesPart(Collider2D c, int layerMask)
        => !c.IsDestroyed && LayerMask.Contains(layerMask, c.SceneObject.Layer);

    /// <summary>Whether <paramref name="a"/> is drawn over <paramref name="b"/>.</summary>
    private static bool IsAbove(Collider2D a, Collider2D b)
    {
        var oa = SortingOrder(a);
        var ob = SortingOrder(b);
        if (oa != ob) return oa > ob;
        var za = a.Transform.Position.Z;
        var zb = b.Transform.Position.Z;
        // Smaller z wins, being nearer to an unrotated camera that looks along +z.
        if (za != zb) return za < zb;
        return a.enableOrder > b.enableOrder;
    }

    private static int SortingOrder(Collider2D c) => c.SceneObject.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
}
