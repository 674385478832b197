/*
 * Flattens a world into the vertices and commands of a RenderList, one frame per call to Build.
 * World objects take two passes: a recursive walk gathers sprites and texts with their sort keys,
 * then the sorted result is projected to pixels and drawn. Canvases are not gathered that way; the
 * UI system supplies their items in drawing order, and they are emitted as they come. The lists,
 * mesh, scratch array and counter are fields reused between frames, so a builder handles one frame
 * at a time.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.UI;

namespace Quirk.Engine.Rendering;

/// <summary>
/// Fills a <see cref="RenderList"/> with one frame of a world, in drawing order: the background of
/// the camera on show (<see cref="Camera.Showing"/>); sprites and 3D texts by sorting order, then by
/// distance (farther first), then by hierarchy order; debug lines, when debug drawing is on;
/// world-space canvases; screen-space canvases by sorting order, then hierarchy order, with their
/// clips; then the immediate GUI, whose OnGUI calls run while building.
/// </summary>
public sealed class RenderListBuilder
{
    private readonly World world;
    private readonly List<WorldDrawable> drawables = new();
    private readonly List<UiItem> uiItems = new();
    private readonly UiMesh mesh = new();
    /// <summary>
    /// Holds projected vertices for one graphic; it grows but doesn't shrink, so entries past the
    /// current count are leftovers.
    /// </summary>
    private RenderVertex[] scratch = new RenderVertex[256];
    /// <summary>
    /// Counts collected drawables within a frame and serves as the last sort key.
    /// </summary>
    private int order;

    public RenderListBuilder(World world) => this.world = world;

    /// <summary>
    /// Sort keys captured once per component, so that the comparison doesn't project positions
    /// again.
    /// </summary>
    private struct WorldDrawable
    {
        public Behaviour Component;
        public int SortingOrder;
        public float Depth;
        public int Order;
    }

    /// <summary>Builds the frame into <paramref name="list"/> (cleared first) and runs the GUI.</summary>
    public void Build(RenderList list)
    {
        // Layout runs first because the canvas pass below reads rectangles and transforms.
        world.Ui.UpdateLayout();
        var camera = Camera.ShowingOf(world);
        // With no camera the background is black and the world pass, debug lines included, is
        // skipped; screen-space canvases and the GUI are still drawn.
        list.Begin(world.Screen.Width, world.Screen.Height, camera?.backgroundColor ?? Color.Black);
        if (camera is not null) DrawWorld(list, camera);
        DrawCanvases(list, camera);
        world.RunGui(list);
    }

    private void CollectRoots(Scenes.Scene scene, in ScreenProjection projection)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed) Collect(roots[i].Transform, projection);
    }

    private void DrawWorld(RenderList list, Camera camera)
    {
        drawables.Clear();
        order = 0;
        var projection = ScreenProjection.For(camera);
        // The roots are walked in place: drawing changes no hierarchy, so no copy is needed.
        CollectRoots(world.Scenes.ActiveScene, projection);
        CollectRoots(world.Scenes.KeepScene, projection);
        // List.Sort is not stable, so the collection order settles full ties and keeps equal
        // sprites from swapping between frames. For example, (sorting 0, depth 5), (0, 10) and (1,
        // 20) draw as depth 10, 5, 20.
        drawables.Sort(static (a, b) =>
        {
            var c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        foreach (var d in drawables)
        {
            if (d.Component is SpriteRenderer sr) DrawSprite(list, sr, projection);
            else if (d.Component is TextMesh tm) DrawTextMesh(list, tm, camera, projection);
        }
        if (world.DebugLines.Enabled) DrawDebugLines(list, projection);
    }

    /// <summary>
    /// In screen pixels, so zooming the camera doesn't thicken the lines.
    /// </summary>
    private const float DebugLineWidth = 2f;

    private void DrawDebugLines(RenderList list, in ScreenProjection projection)
    {
        foreach (var line in world.DebugLines.Lines)
        {
            var a3 = projection.Project(line.Start);
            var b3 = projection.Project(line.End);
            var a = new Vector2(a3.X, a3.Y);
            var b = new Vector2(b3.X, b3.Y);
            var along = b - a;
            // Skips lines shorter than 0.001 pixel on screen; normalizing a zero vector would give
            // NaN corners.
            if (along.LengthSquared() < 1e-6f) continue;
            // The perpendicular, half the width long: a horizontal line has n = (0, 1) and covers
            // one pixel above and one below.
            var n = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (DebugLineWidth / 2);
            list.AddQuad(null, a - n, b - n, b + n, a + n, default, line.Color.ToColor32());
        }
    }

    /// <summary>
    /// Visits an object before its children, so on equal sorting order and depth a child draws over
    /// its parent. An inactive object cuts off its whole subtree.
    /// </summary>
    private void Collect(Transform t, in ScreenProjection projection)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer { Enabled: true, IsDestroyed: false, sprite: not null } sr:
                    // Depth comes from the object's position alone, not from the sprite's extent.
                    drawables.Add(new WorldDrawable { Component = sr, SortingOrder = sr.sortingOrder, Depth = projection.Project(t.Position).Z, Order = order++ });
                    break;
                case TextMesh { Enabled: true, IsDestroyed: false } tm when !string.IsNullOrEmpty(tm.text):
                    drawables.Add(new WorldDrawable { Component = tm, SortingOrder = tm.sortingOrder, Depth = projection.Project(t.Position).Z, Order = order++ });
                    break;
                case Canvas { Enabled: true }:
                    // A canvas draws its own tree.
                    return;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], projection);
    }

    private static void DrawSprite(RenderList list, SpriteRenderer sr, in ScreenProjection projection)
    {
        var sprite = sr.sprite!;
        var color = sr.color.ToColor32();
        if (color.A == 0) return;
        var b = sprite.Bounds;
        var min = b.Min;
        var max = b.Max;
        // Flipping negates local coordinates around the pivot while texture coordinates stay with
        // their corners, which mirrors the picture. With x from -1 to 3, flipX puts the left
        // corner at 1 and the right one at -3.
        var fx = sr.flipX ? -1f : 1f;
        var fy = sr.flipY ? -1f : 1f;
        var m = sr.Transform.LocalToWorldMatrix;
        var bl = Project(projection, m, min.X * fx, min.Y * fy);
        var br = Project(projection, m, max.X * fx, min.Y * fy);
        var tr = Project(projection, m, max.X * fx, max.Y * fy);
        var tl = Project(projection, m, min.X * fx, max.Y * fy);
        // Rotation or flipping can put any corner at any extreme, so the off-screen test takes the
        // box around the four.
        var lo = Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl));
        var hi = Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl));
        if (hi.X < 0 || hi.Y < 0 || lo.X > list.Width || lo.Y > list.Height) return;
        list.AddQuad(sprite.Texture, bl, br, tr, tl, sprite.UvRect, color);
    }

    private static Vector2 Project(in ScreenProjection projection, in Matrix4x4 m, float x, float y)
    {
        var p = projection.Project(Vector3.Transform(new Vector3(x, y, 0), m));
        return new Vector2(p.X, p.Y);
    }

    private void DrawTextMesh(RenderList list, TextMesh tm, Camera camera, in ScreenProjection projection)
    {
        var color = tm.color.ToColor32();
        if (color.A == 0) return;
        var t = tm.Transform;
        var p = t.Position;
        var screen = projection.Project(p);
        // Projects a second point one font height away along the camera's up direction; the pixel
        // distance between the two is the font size. With 50 pixels per unit, a world size of 2 at
        // scale 0.5 gives 50 pixels.
        var up = projection.Project(p + camera.Transform.Up * (tm.WorldFontSize * MathF.Abs(t.LossyScale.Y)));
        var fontSize = Vector2.Distance(new Vector2(up.X, up.Y), new Vector2(screen.X, screen.Y));
        if (fontSize <= 0) return;
        var size = world.TextMeasurer.Measure(tm.text, fontSize, 0f);
        // Reads the anchor as a column (remainder) and a row (quotient) in a grid of three
        // columns. Value 5 gives ax = 1 and ay = 0.5: the box ends at the point horizontally and
        // is centred on it vertically.
        var ax = (int)tm.anchor % 3 * 0.5f;
        var ay = (int)tm.anchor / 3 * 0.5f;
        var box = new Rect(screen.X - size.X * ax, screen.Y + size.Y * ay - size.Y, size.X, size.Y);
        // The box has the measured size of the text, so only the horizontal alignment of its lines
        // matters.
        var alignment = tm.alignment switch
        {
            TextAlignment.Center => TextAnchor.UpperCenter,
            TextAlignment.Right => TextAnchor.UpperRight,
            _ => TextAnchor.UpperLeft,
        };
        list.AddText(tm.text, fontSize, box, alignment, false, color);
    }

    private void DrawCanvases(RenderList list, Camera? camera)
    {
        // The clip last sent to the list, carried across canvases so that a command is added only
        // on a change; a needless one would also stop neighbouring triangles from sharing a
        // command.
        Rect? clip = null;
        var canvases = world.Ui.RootCanvasesInDrawOrder();
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var canvasCamera = canvas.IsScreenSpace ? null : canvas.EventCamera;
            // A world-space canvas can't be projected without a camera, so it is left out.
            if (!canvas.IsScreenSpace && canvasCamera is null) continue;
            var projection = canvasCamera is null ? ScreenProjection.Identity : ScreenProjection.For(canvasCamera);
            uiItems.Clear();
            world.Ui.Walk(canvas, uiItems);
            foreach (var item in uiItems)
            {
                if (!item.Draw) continue;
                var g = item.Graphic;
                var tint = g.color * g.TransitionColor;
                var color = (tint with { A = tint.A * item.Alpha }).ToColor32();
                // Tested before the clip, so invisible items cause no clip commands.
                if (color.A == 0) continue;
                if (item.Clip != clip)
                {
                    clip = item.Clip;
                    list.SetClip(clip);
                }
                if (g is Text text) DrawText(list, text, canvas, color);
                else DrawGraphic(list, g, projection, color);
            }
        }
        // Clears the clip so that it doesn't carry over to the GUI drawn next.
        if (clip is not null) list.SetClip(null);
    }

    private static void DrawText(RenderList list, Text text, Canvas canvas, Color32 color)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var rt = text.RectTransform;
        var box = UiSystem.ScreenRect(rt, canvas);
        var localHeight = rt.Rect.Height;
        // Screen pixels per local unit: a rectangle 40 high shown 80 pixels high turns font size
        // 14 into 28. A rectangle without height falls back to the transform's scale, avoiding a
        // division by zero.
        var scale = localHeight > 0 ? box.Height / localHeight : MathF.Abs(rt.LossyScale.Y);
        list.AddText(text.text, text.fontSize * scale, box, text.alignment, text.wrapping, color);
    }

    private void DrawGraphic(RenderList list, Graphic g, in ScreenProjection projection, Color32 color)
    {
        g.PopulateMesh(mesh);
        var n = mesh.Count;
        if (n == 0) return;
        if (scratch.Length < n) Array.Resize(ref scratch, Math.Max(n, scratch.Length * 2));
        var m = g.Transform.LocalToWorldMatrix;
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        for (var i = 0; i < n; i++)
        {
            var p = projection.Project(Vector3.Transform(new Vector3(positions[i], 0), m));
            scratch[i] = new RenderVertex(new Vector2(p.X, p.Y), uvs[i], color);
        }
        // AddTriangles copies the span into the list, which leaves scratch free for the next
        // graphic.
        list.AddTriangles(g.MainTexture, scratch.AsSpan(0, n));
    }
}
