using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>
/// The UI of one world: its canvases and event systems, the layout pass run each frame before
/// Update (and again before drawing), and the walk that lists graphics in drawing order.
/// </summary>
internal sealed class UiSystem
{
    private readonly World world;
    /// <summary>
    /// Handed out by RootCanvasesInDrawOrder and refilled on its next call, so callers must not
    /// keep it.
    /// </summary>
    private readonly List<Canvas> ordered = new();
    private readonly List<UiItem> hits = new();
    /// <summary>
    /// Viewports named by a ScrollRect already walked, waiting for the walk to reach them and clip
    /// their children.
    /// </summary>
    private readonly HashSet<Transform> pendingViewports = new();
    private readonly List<(Canvas Canvas, int[] Key)> keyed = new();

    public UiSystem(World world) => this.world = world;

    /// <summary>Enabled canvases on active objects, in the order they were enabled.</summary>
    public List<Canvas> Canvases { get; } = new();

    /// <summary>Content size fitters and layout groups enabled on active objects: without any, layout only fits the canvases to the screen.</summary>
    public int LayoutParts { get; set; }

    /// <summary>Enabled event systems on active objects, in the order they were enabled.</summary>
    public List<EventSystem> EventSystems { get; } = new();

    /// <summary>The current event system sends this frame's pointer events.</summary>
    public void ProcessEvents()
    {
        // Only the first active event system runs. Returning straight after it also means the list
        // may change during Process without breaking the enumeration.
        foreach (var e in EventSystems)
        {
            if (!e.IsActiveAndEnabled) continue;
            e.Process();
            return;
        }
    }

    /// <summary>Root canvases in drawing order: world-space ones first, then screen-space; each by sorting order, then hierarchy.</summary>
    public IReadOnlyList<Canvas> RootCanvasesInDrawOrder()
    {
        keyed.Clear();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) keyed.Add((c, HierarchyKey(c.Transform)));
        // List.Sort is not stable, so the hierarchy key is needed to settle equal sorting orders.
        // False sorts before true, which puts world-space canvases first.
        keyed.Sort(static (a, b) =>
        {
            var s = a.Canvas.IsScreenSpace.CompareTo(b.Canvas.IsScreenSpace);
            if (s != 0) return s;
            s = a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder);
            return s != 0 ? s : CompareKeys(a.Key, b.Key);
        });
        ordered.Clear();
        foreach (var (c, _) in keyed) ordered.Add(c);
        return ordered;
    }

    /// <summary>Fits screen-space canvases to the screen, then sizes content and arranges layout groups.</summary>
    public void UpdateLayout()
    {
        var w = world.Screen.Width;
        var h = world.Screen.Height;
        // Root canvases hold separate trees, so their order does not matter here.
        for (var i = 0; i < Canvases.Count; i++)
        {
            var canvas = Canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            if (canvas.IsScreenSpace) canvas.FitScreen(w, h);
            if (LayoutParts == 0) continue;
            FitSizes(canvas.Transform);
            Arrange(canvas.Transform);
        }
    }

    private static void FitSizes(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) FitSizes(children[i]);
        if (LayoutSizes.Fitter(o) is { IsActiveAndEnabled: true } fitter) fitter.Fit();
    }

    private static void Arrange(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (LayoutSizes.Group(o) is { IsActiveAndEnabled: true } group) group.Arrange();
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Arrange(children[i]);
    }

    /// <summary>The graphics of a root canvas in drawing order.</summary>
    public void Walk(Canvas canvas, List<UiItem> into)
    {
        // A viewport that the previous walk never reached would otherwise still be pending.
        pendingViewports.Clear();
        var depth = 0;
        Walk(canvas.Transform, canvas, null, 1f, true, into, ref depth);
    }

    /// <summary>
    /// Goes depth first, a parent before its children and siblings in order, so later items draw
    /// over earlier ones. Clip, alpha and blocks are passed by value and affect only the subtree;
    /// depth is passed by reference and numbers the whole canvas.
    /// </summary>
    private void Walk(Transform t, Canvas canvas, Rect? clip, float alpha, bool blocks, List<UiItem> into, ref int depth)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        // True when a ScrollRect met earlier in this walk named this transform as its viewport.
        var clipsChildren = pendingViewports.Remove(t);
        var hidesOwnGraphic = false;
        // All components are read before any graphic is listed, because a group or mask may stand
        // after the graphic it affects.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.IsEnabledSelf) continue;
            switch (c)
            {
                case CanvasGroup g:
                    // Below a fade of 0.5, a group with alpha 0.4 gives 0.2, or 0.4 when it
                    // ignores its parents.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case Mask m:
                    clipsChildren = true;
                    hidesOwnGraphic |= !m.showMaskGraphic;
                    break;
                case RectMask2D:
                    clipsChildren = true;
                    break;
                case ScrollRect s:
                    var view = s.viewport is null ? t : s.viewport;
                    // Without a separate viewport the ScrollRect clips its own children; otherwise
                    // the clip waits until the walk reaches the viewport.
                    if (view == t) clipsChildren = true;
                    else pendingViewports.Add(view);
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            // The item gets the clip of its ancestors, since this object's own clip is applied
            // only further down, for its children.
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.Enabled) continue;
            into.Add(new UiItem
            {
                Graphic = g,
                Canvas = canvas,
                Clip = clip,
                Alpha = alpha,
                Draw = !hidesOwnGraphic,
                BlocksRaycasts = blocks,
                Depth = depth++,
            });
        }
        if (t.ChildCount == 0) return;
        if (clipsChildren && t is RectTransform rt)
        {
            // Nested clips can only shrink: the new one is cut to the clip inherited from above.
            var own = ScreenRect(rt, canvas);
            clip = clip is { } outer ? Intersect(outer, own) : own;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], canvas, clip, alpha, blocks, into, ref depth);
    }

    /// <summary>The screen box around a rectangle of a canvas.</summary>
    public static Rect ScreenRect(RectTransform rt, Canvas canvas)
    {
        // All four corners are projected because a rotated rectangle's screen box is not given by
        // two of them.
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var camera = canvas.IsScreenSpace ? null : canvas.EventCamera;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = RectTransformUtility.WorldToScreenPoint(camera, c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Rectangles that do not meet give an empty one, not a negative size: 0 to 10 with 20 to 30
    /// gives min 20 and max 20.
    /// </summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Every ray cast target under the screen point, topmost first.</summary>
    public void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        var point = data.Position;
        // Results already in the list keep their places; only those from here on are reversed and
        // numbered.
        var first = results.Count;
        var canvases = RootCanvasesInDrawOrder();
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var camera = canvas.EventCamera;
            // Not drawn without a camera, so not hit either.
            if (!canvas.IsScreenSpace && camera is null) continue;
            // Walk appends, so the hits of the previous canvas must be dropped first.
            hits.Clear();
            Walk(canvas, hits);
            foreach (var item in hits)
            {
                var g = item.Graphic;
                if (!g.raycastTarget || !item.BlocksRaycasts) continue;
                // A target cut away by a mask or viewport at this point is not hit, even if its
                // own rectangle contains it.
                if (item.Clip is { } clip && !RectTransformUtility.Inside(clip, point)) continue;
                var rt = g.RectTransform;
                if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, point, camera, out var local)) continue;
                if (!RectTransformUtility.Inside(rt.Rect, local)) continue;
                var worldPoint = rt.TransformPoint(new Vector3(local, 0));
                results.Add(new RaycastResult
                {
                    SceneObject = g.SceneObject,
                    Graphic = g,
                    Canvas = canvas,
                    Depth = item.Depth,
                    SortingOrder = canvas.sortingOrder,
                    Distance = camera is null ? 0f : Vector3.Distance(camera.Transform.Position, worldPoint),
                    ScreenPosition = point,
                    WorldPosition = worldPoint,
                });
            }
        }
        // Hits were added in drawing order, back to front. Indexes are written after the reversal
        // and count from the start of the whole list, so with three earlier results the topmost
        // new hit gets 3.
        results.Reverse(first, results.Count - first);
        for (var i = first; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    /// <summary>Sibling indexes from the scene down, so that comparing two keys compares hierarchy order; kept while the hierarchy does not change.</summary>
    private int[] HierarchyKey(Transform t)
    {
        // One version covers the whole cache, so a hierarchy change drops the key of each
        // transform at once.
        if (keysVersion != world.HierarchyVersion)
        {
            keys.Clear();
            keysVersion = world.HierarchyVersion;
        }
        if (keys.TryGetValue(t, out var known)) return known;
        return keys[t] = MakeHierarchyKey(t);
    }

    private readonly Dictionary<Transform, int[]> keys = new(ReferenceEqualityComparer.Instance);
    private int keysVersion = -1;

    /// <summary>
    /// Slot 0 holds the scene's rank and the rest is filled from the end while climbing. In the
    /// active scene, the child at index 1 of the root at index 2 gets [0, 2, 1].
    /// </summary>
    private int[] MakeHierarchyKey(Transform t)
    {
        var depth = 0;
        for (var p = t; p is not null; p = p.Parent) depth++;
        var key = new int[depth + 1];
        var i = depth;
        for (var p = t; p is not null; p = p.Parent) key[i--] = p.GetSiblingIndex();
        // The active scene, then the objects kept across loads, as the scenes are listed.
        var scene = t.SceneObject.Scene;
        key[0] = scene == world.Scenes.ActiveScene ? 0 : scene == world.Scenes.KeepScene ? 1 : 2;
        return key;
    }

    /// <summary>
    /// The first difference decides; when one key begins the other, the shorter is the ancestor and
    /// comes first: [0, 2], [0, 2, 1], [0, 3].
    /// </summary>
    private static int CompareKeys(int[] a, int[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            var c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return a.Length.CompareTo(b.Length);
    }
}
