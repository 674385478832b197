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
        if (type == ImageType.Simple)
        {
            mesh.AddQuad(rect, uv);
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
