using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>A sprite (or plain colour) drawn in a UI rectangle, whole or filled in part.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount = 1f;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle, shrinking towards the pivot.</summary>
    public bool preserveAspect;

    /// <summary>Sliced: the corners' size in sprite pixels, left, bottom, right and top.</summary>
    public Vector4 border;

    public override Texture2D? MainTexture => sprite?.Texture;

    /// <summary>The sprite's size in reference pixels.</summary>
    public Vector2 NativeSize
    {
        get
        {
            if (sprite is null) return Vector2.Zero;
            var referencePpu = GetComponentInParent<CanvasScaler>()?.referencePixelsPerUnit ?? 100f;
            return sprite.Rect.Size * (referencePpu / sprite.PixelsPerUnit);
        }
    }

    public float PreferredWidth => NativeSize.X;

    public float PreferredHeight => NativeSize.Y;

    /// <summary>Sizes the rectangle to the sprite.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    public override void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var rt = RectTransform;
        var rect = rt.Rect;
        var uv = new Rect(0, 0, 1, 1);
        if (sprite is not null)
        {
            uv = sprite.UvRect;
            if (preserveAspect) rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height, rt.Pivot);
        }
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (type == ImageType.Simple || (type == ImageType.Sliced && (sprite is null || border == Vector4.Zero)))
        {
            mesh.AddQuad(rect, uv);
            return;
        }
        if (type == ImageType.Sliced)
        {
            Sliced(mesh, rect, uv, sprite!);
            return;
        }
        var amount = Math.Clamp(fillAmount, 0f, 1f);
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var uw = uv.Width * amount;
                if (fillOrigin == 1) mesh.AddQuad(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
                else mesh.AddQuad(new Rect(rect.X, rect.Y, w, rect.Height), new Rect(uv.X, uv.Y, uw, uv.Height));
                break;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var uh = uv.Height * amount;
                if (fillOrigin == 1) mesh.AddQuad(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh));
                else mesh.AddQuad(new Rect(rect.X, rect.Y, rect.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh));
                break;
            }
            default:
                RadialFill(mesh, rect, uv, amount);
                break;
        }
    }

    /// <summary>Three columns by three rows; corners too big for the rectangle shrink together.</summary>
    private void Sliced(UiMesh mesh, Rect rect, Rect uv, Sprite s)
    {
        var referencePpu = GetComponentInParent<CanvasScaler>()?.referencePixelsPerUnit ?? 100f;
        var toRect = referencePpu / s.PixelsPerUnit;
        var size = s.Rect.Size;
        Span<float> xs = [rect.X, rect.X + border.X * toRect, rect.XMax - border.Z * toRect, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + border.Y * toRect, rect.YMax - border.W * toRect, rect.YMax];
        Shrink(xs);
        Shrink(ys);
        Span<float> us = [uv.X, uv.X + uv.Width * border.X / size.X, uv.XMax - uv.Width * border.Z / size.X, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + uv.Height * border.Y / size.Y, uv.YMax - uv.Height * border.W / size.Y, uv.YMax];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row]) continue;
            mesh.AddQuad(Rect.FromMinMax(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1])),
                Rect.FromMinMax(new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1])));
        }
    }

    private static void Shrink(Span<float> edges)
    {
        var room = edges[3] - edges[0];
        var corners = (edges[1] - edges[0]) + (edges[3] - edges[2]);
        if (corners <= room || corners <= 0) return;
        var k = room / corners;
        edges[1] = edges[0] + (edges[1] - edges[0]) * k;
        edges[2] = edges[3] - (edges[3] - edges[2]) * k;
    }

    /// <summary>
    /// A pie cut from the rectangle's centre. Angles are taken in the rectangle's own unit square,
    /// so a quarter fill always ends at a corner's side midpoint, whatever the proportions.
    /// </summary>
    private void RadialFill(UiMesh mesh, Rect rect, Rect uv, float amount)
    {
        var start = (fillOrigin & 3) switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        var sweep = 360f * amount * (fillClockwise ? -1f : 1f);
        var end = start + sweep;

        Span<float> angles = stackalloc float[8];
        var n = 0;
        angles[n++] = start;
        // The corners of the unit square sit at 45 + 90k degrees.
        for (var k = -8; k <= 8 && n < 7; k++)
        {
            var corner = 45f + 90f * k;
            var inside = fillClockwise ? corner < start && corner > end : corner > start && corner < end;
            if (inside) angles[n++] = corner;
        }
        if (fillClockwise) angles[1..n].Sort((a, b) => b.CompareTo(a));
        else angles[1..n].Sort();
        angles[n++] = end;

        var centre = new Vector2(0.5f);
        for (var i = 0; i + 1 < n; i++)
        {
            var a = SquarePoint(angles[i]);
            var b = SquarePoint(angles[i + 1]);
            mesh.AddTriangle(Place(centre, rect), Place(centre, uv), Place(a, rect), Place(a, uv), Place(b, rect), Place(b, uv));
        }
    }

    /// <summary>Where a ray from the unit square's centre at this angle meets its edge, in 0..1.</summary>
    private static Vector2 SquarePoint(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f) + d / m * 0.5f;
    }

    private static Vector2 Place(Vector2 unit, Rect r) => new(r.X + unit.X * r.Width, r.Y + unit.Y * r.Height);

    private static Rect FitAspect(Rect rect, float aspect, Vector2 pivot)
    {
        if (!(aspect > 0) || rect.Height <= 0) return rect;
        var w = rect.Width;
        var h = rect.Height;
        if (w / h > aspect)
        {
            var nw = h * aspect;
            return new Rect(rect.X + (w - nw) * pivot.X, rect.Y, nw, h);
        }
        var nh = w / aspect;
        return new Rect(rect.X, rect.Y + (h - nh) * pivot.Y, w, nh);
    }
}
