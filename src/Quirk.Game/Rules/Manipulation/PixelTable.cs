using System.Runtime.InteropServices;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// One record per texel of an erase picture, [x][y] as a list of columns would be indexed, held
/// as two flat arrays: the starting colours (4 bytes a texel) and the brush's marks (1 byte a
/// texel). It also keeps the box around every texel marked so far, so that what was changed can
/// be written back without touching the rest.
/// </summary>
public sealed class PixelTable
{
    private readonly Color32[] colors;
    private readonly bool[] filling;
    private int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;

    /// <summary>An empty table (no picture yet).</summary>
    public PixelTable()
        : this(0, 0, [])
    {
    }

    private PixelTable(int width, int height, Color32[] colors)
    {
        Width = width;
        Height = height;
        this.colors = colors;
        filling = new bool[colors.Length];
    }

    /// <summary>The texture's pixels as they are now, nothing rubbed.</summary>
    public static PixelTable Of(Texture2D texture)
    {
        var colors = GC.AllocateUninitializedArray<Color32>(texture.Width * texture.Height);
        texture.CopyPixelsTo(colors);
        return new PixelTable(texture.Width, texture.Height, colors);
    }

    /// <summary>Columns.</summary>
    public int Width { get; }

    /// <summary>Rows of every column.</summary>
    public int Height { get; }

    /// <summary>Columns, as the count of a list of columns.</summary>
    public int Count => Width;

    /// <summary>The starting colours, row by row from the bottom.</summary>
    public ReadOnlySpan<Color32> Colors => colors;

    /// <summary>The record of texel (x, y).</summary>
    public PixelColor this[int x, int y]
    {
        get
        {
            var c = colors[Index(x, y)];
            return new PixelColor { isColor = c.A > 0, isFilling = filling[Index(x, y)], _color = c.ToColor(), PixelPos = new Vector2(x, y) };
        }
    }

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public Color32 StartColor(int x, int y) => colors[Index(x, y)];

    public bool IsFilling(int x, int y) => filling[Index(x, y)];

    /// <summary>Marks the texel as passed over by the brush.</summary>
    public void MarkFilling(int x, int y)
    {
        filling[Index(x, y)] = true;
        if (x < minX) minX = x;
        if (x > maxX) maxX = x;
        if (y < minY) minY = y;
        if (y > maxY) maxY = y;
    }

    /// <summary>Clears the brush's marks in a box (they are never cleared in play; benchmarks rub the same place again).</summary>
    public void ClearFilling(int x, int y, int width, int height)
    {
        for (var row = Math.Max(y, 0); row < Math.Min(y + height, Height); row++)
        {
            var x0 = Math.Max(x, 0);
            var x1 = Math.Min(x + width, Width);
            if (x1 > x0) filling.AsSpan(row * Width + x0, x1 - x0).Clear();
        }
    }

    /// <summary>The box around every texel marked so far, or null.</summary>
    public RectInt? Marked => maxX < 0 ? null : new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1);

    /// <summary>Writes the starting colours back into <paramref name="texture"/>: all of them, or only inside the box of the marked texels (the only ones the brush can have changed).</summary>
    public void WriteBack(Texture2D texture, bool everything)
    {
        if (everything) texture.SetPixels32(new RectInt(0, 0, Width, Height), colors);
        else if (Marked is { } box) texture.SetPixels32(box, colors);
    }

    /// <summary>The starting texels whose alpha is above 0.</summary>
    public int CountColoured()
    {
        var words = MemoryMarshal.Cast<Color32, uint>(colors.AsSpan());
        // Alpha is the highest byte of each little-endian word, the lowest of a big-endian one.
        var mask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var count = 0;
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var m = new System.Numerics.Vector<uint>(mask);
            var lanes = System.Numerics.Vector<uint>.Count;
            for (; i <= words.Length - lanes; i += lanes)
            {
                var v = System.Numerics.Vector.BitwiseAnd(new System.Numerics.Vector<uint>(words.Slice(i, lanes)), m);
                count -= System.Numerics.Vector.Sum(System.Numerics.Vector.AsVectorInt32(System.Numerics.Vector.GreaterThan(v, System.Numerics.Vector<uint>.Zero)));
            }
        }
        for (; i < words.Length; i++)
            if ((words[i] & mask) != 0) count++;
        return count;
    }

    private int Index(int x, int y) => y * Width + x;
}
