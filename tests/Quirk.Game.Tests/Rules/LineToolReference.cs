using System.Numerics;
using Quirk.Engine.Rendering;

namespace Quirk.Game.Tests.Rules;

/// <summary>
/// The line tool's drawing done the plain way, dab by dab and pixel by pixel: a screen-sized
/// picture, the outline as a set of pixel keys, and the count of keys taken out.
/// </summary>
internal sealed class LineToolReference(int screenWidth, int screenHeight)
{
    public readonly Color32[] Pixels = Blank(screenWidth * screenHeight);
    private readonly HashSet<int> keys = new();
    private (int X0, int Y0, int X1, int Y1) box;
    public int PointCount;

    /// <summary>The outline pixels not yet covered.</summary>
    public List<(int X, int Y)> Keys => keys.Select(k => (k / Span - Offset, k % Span - Offset)).ToList();

    // Pixels within 10,000 of the screen, one number each.
    private const int Offset = 10_000, Span = 20_000;

    private static int Key(int x, int y) => (x + Offset) * Span + y + Offset;
    public Vector2 LastPoint;

    private static Color32[] Blank(int n)
    {
        var p = new Color32[n];
        Array.Fill(p, new Color32(255, 255, 255, 0));
        return p;
    }

    /// <summary>The outline's keys for an image of this texture at a local position and scale.</summary>
    public void Collect(Texture2D texture, Vector2 local, float s)
    {
        keys.Clear();
        PointCount = 0;
        for (var i = 0; i < texture.Width; i++)
            for (var j = 0; j < texture.Height; j++)
                if (texture.GetPixel32(i, j).A != 0)
                    keys.Add(Key((int)(s * i + (screenWidth / 2 + s * texture.Width * -0.5f) + local.X * s),
                        (int)(s * j + (screenHeight / 2 + s * texture.Height * -0.5f) + local.Y * s)));
        var all = Keys;
        box = all.Count == 0 ? (0, 0, -1, -1) : (all.Min(k => k.X), all.Min(k => k.Y), all.Max(k => k.X), all.Max(k => k.Y));
    }

    public void Segment(Vector2 p, float lineNum, int lineWidth, Color32 color)
    {
        if (LastPoint == Vector2.Zero)
        {
            LastPoint = p;
            return;
        }
        for (var k = 0; k < lineNum; k++)
        {
            var x = LastPoint.X + (p.X - LastPoint.X) * k / lineNum;
            var y = LastPoint.Y + (p.Y - LastPoint.Y) * k / lineNum;
            var cx = (int)(x * screenWidth);
            var cy = (int)(y * screenHeight);
            for (var i = cx - lineWidth; i < cx + lineWidth; i++)
            {
                for (var j = cy - lineWidth; j < cy + lineWidth; j++)
                {
                    if (i >= 0 && i < screenWidth && j >= 0 && j < screenHeight) Pixels[j * screenWidth + i] = color;
                    // Only the set's own box can hold keys; the look-up is skipped elsewhere to keep the test quick.
                    if (i >= box.X0 && i <= box.X1 && j >= box.Y0 && j <= box.Y1 && keys.Remove(Key(i, j))) PointCount++;
                }
            }
        }
        LastPoint = p;
    }
}
