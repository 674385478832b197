using Quirk.Game.Input;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// A finger-painting surface: a blank texture of its own, shown through its sprite renderer, on
/// which the held finger paints a line of square dabs between successive positions. When the
/// finger lifts, the task on the parent object judges the drawing.
/// </summary>
public sealed class Painting : Behaviour
{
    /// <summary>The camera the finger is mapped through; the main camera when not set.</summary>
    public Camera? mainCamera;

    /// <summary>Optional: the painted texture gets its size.</summary>
    public Texture2D? _canvas;

    /// <summary>The ink.</summary>
    public Color _color = Color.Black;

    [NotAuthored] public SpriteRenderer? _spriteRenderer;

    /// <summary>The drawing, made afresh at every start of the task.</summary>
    [NotAuthored] public Texture2D? targetTexture;

    /// <summary>Dabs per segment between two finger positions.</summary>
    public float lineNumber = 50;

    /// <summary>Half the side of the square dab, in pixels.</summary>
    public int nibCount = 3;

    /// <summary>The previous finger position in screen pixels; zero means none.</summary>
    [NotAuthored] public Vector3 lastPoint;

    private static readonly Color32 Blank = new(255, 255, 255, 0);

    protected override void Awake()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (mainCamera is null) mainCamera = Camera.Main;
    }

    protected override void Update()
    {
        // A press that started on the screen's controls draws nothing, and its lift judges nothing.
        if (InputUnified.PressStartedOnUI) return;
        if (InputUnified.IsTouching && !InputUnified.IsOverUI) Paint(InputUnified.MousePosition);
        if (!InputUnified.GetMouseUp) return;
        var task = Transform.Parent?.SceneObject.GetComponent<DrawBase>();
        task?.Judge(targetTexture);
        if (targetTexture is not null) ClearTexture(targetTexture);
    }

    /// <summary>Shows the surface with a fresh blank drawing.</summary>
    public void OnInitialized()
    {
        SceneObject.SetActive(true);
        Texture2D texture;
        Rect rect;
        if (_canvas is not null)
        {
            texture = new Texture2D(_canvas.Width, _canvas.Height);
            rect = new Rect(0, 0, texture.Width, texture.Height);
        }
        else
        {
            // The camera's view at 100 texture pixels a unit, from the texture's corner (only what fits in it).
            texture = new Texture2D(Screen.Width, Screen.Height);
            var size = mainCamera?.orthographicSize ?? 5f;
            rect = new Rect(0, 0, MathF.Min(texture.Width, (float)Screen.Width / Screen.Height * 200 * size), MathF.Min(texture.Height, 200 * size));
        }
        texture.Name = SceneObject.Name + " drawing";
        if (_spriteRenderer is not null) _spriteRenderer.sprite = Sprite.Create(texture, rect, new Vector2(0.5f), Sprite.DefaultPixelsPerUnit);
        targetTexture = texture;
        ClearTexture(texture);
    }

    /// <summary>Every pixel transparent white; the next touch starts a new line.</summary>
    public void ClearTexture(Texture2D texture)
    {
        texture.Fill(Blank);
        texture.Apply();
        lastPoint = Vector3.Zero;
    }

    private void Paint(Vector3 p)
    {
        var camera = mainCamera;
        var texture = targetTexture;
        if (camera is null || texture is null) return;
        if (!Inside(camera.ScreenToViewportPoint(p))) return;
        if (lastPoint == Vector3.Zero || lastPoint == p)
        {
            lastPoint = p;
            return;
        }
        var c = Fraction(camera.ScreenToViewportPoint(InputUnified.MousePosition));
        var l = Fraction(camera.ScreenToViewportPoint(lastPoint));
        var w = texture.Width;
        var h = texture.Height;
        var cx = (int)(c.X * w);
        var cy = (int)(c.Y * h);
        var lx = (int)(l.X * w);
        var ly = (int)(l.Y * h);
        var ink = _color.ToColor32();
        for (var k = 0; k < lineNumber; k++)
        {
            var t = k / lineNumber;
            var x = lx + (cx - lx) * t;
            var y = ly + (cy - ly) * t;
            // A dab is the block of the columns and rows its corner steps through; written at once.
            if (Steps(x - nibCount, x + nibCount, out var x0, out var x1) && Steps(y - nibCount, y + nibCount, out var y0, out var y1))
            {
                if (x1 >= x0 && y1 >= y0) texture.FillRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1, ink);
                continue;
            }
            for (var u = x - nibCount; u < x + nibCount; u++)
                for (var v = y - nibCount; v < y + nibCount; v++)
                    texture.SetPixel32((int)u, (int)v, ink);
        }
        texture.Apply();
        lastPoint = p;
    }

    /// <summary>
    /// The pixels a float stepped by one from <paramref name="from"/> to below <paramref name="to"/>
    /// lands on, as a range (empty when <paramref name="last"/> is below <paramref name="first"/>); false
    /// when they are not a range without gaps, which a dab's block cannot stand for.
    /// </summary>
    private static bool Steps(float from, float to, out int first, out int last)
    {
        first = 0;
        last = -1;
        var any = false;
        for (var u = from; u < to; u++)
        {
            var i = (int)u;
            if (!any) first = i;
            else if (i != last && i != last + 1) return false;
            last = i;
            any = true;
        }
        return true;
    }

    /// <summary>The surface's corners in viewport coordinates: its sprite's size about the object's position.</summary>
    private bool Corners(out Vector3 a, out Vector3 b)
    {
        a = b = default;
        if (_spriteRenderer?.sprite is not { } sprite || mainCamera is null) return false;
        var s = sprite.Bounds.Size;
        var centre = Transform.Position;
        a = mainCamera.WorldToViewportPoint(centre - new Vector3(s.X / 2, s.Y / 2, s.Z));
        b = mainCamera.WorldToViewportPoint(centre + new Vector3(s.X / 2, s.Y / 2, s.Z));
        return true;
    }

    private bool Inside(Vector3 viewport)
        => Corners(out var a, out var b) && viewport.X > a.X && viewport.X < b.X && viewport.Y > a.Y && viewport.Y < b.Y;

    private Vector2 Fraction(Vector3 viewport)
        => Corners(out var a, out var b) ? new Vector2((viewport.X - a.X) / (b.X - a.X), (viewport.Y - a.Y) / (b.Y - a.Y)) : Vector2.Zero;
}
