namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// A set of whole-number screen pixels (an outline not yet covered), held as one flag a pixel over
/// the box the outline can reach, so that a dab tests and takes out its pixels row by row.
/// </summary>
public sealed class OutlinePoints
{
    private byte[] cells = [];
    private int x0, y0, width, height;

    /// <summary>How many pixels the set holds.</summary>
    public int Count { get; private set; }

    /// <summary>Empties the set and makes room for pixels from (<paramref name="minX"/>, <paramref name="minY"/>) to (<paramref name="maxX"/>, <paramref name="maxY"/>), both included.</summary>
    public void Reset(int minX, int minY, int maxX, int maxY)
    {
        Count = 0;
        x0 = minX;
        y0 = minY;
        width = Math.Max(0, maxX - minX + 1);
        height = Math.Max(0, maxY - minY + 1);
        var size = (long)width * height;
        if (size > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(maxX), $"an outline box of {width} x {height} pixels is too large");
        if (cells.Length < size) cells = new byte[size];
        else Array.Clear(cells, 0, (int)size);
    }

    public void Clear() => Reset(0, 0, -1, -1);

    /// <summary>Adds a pixel inside the box given to <see cref="Reset"/> (once, however often it is added).</summary>
    public void Add(int x, int y)
    {
        var i = IndexOf(x, y);
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the outline's box");
        if (cells[i] != 0) return;
        cells[i] = 1;
        Count++;
    }

    public bool Contains(int x, int y)
    {
        var i = IndexOf(x, y);
        return i >= 0 && cells[i] != 0;
    }

    /// <summary>Takes out every pixel of the rectangle; returns how many were in the set.</summary>
    public int RemoveRect(int x, int y, int rectWidth, int rectHeight)
    {
        var ax = Math.Max(x, x0);
        var ay = Math.Max(y, y0);
        var bx = Math.Min(x + rectWidth, x0 + width);
        var by = Math.Min(y + rectHeight, y0 + height);
        if (ax >= bx || ay >= by || Count == 0) return 0;
        var removed = 0;
        var span = cells.AsSpan();
        for (var yy = ay; yy < by; yy++)
        {
            var row = span.Slice((yy - y0) * width + (ax - x0), bx - ax);
            var at = row.IndexOfAnyExcept((byte)0);
            while (at >= 0)
            {
                row[at] = 0;
                removed++;
                var rest = row[(at + 1)..].IndexOfAnyExcept((byte)0);
                at = rest < 0 ? -1 : at + 1 + rest;
            }
        }
        Count -= removed;
        return removed;
    }

    /// <summary>Every pixel of the set, row by row from the bottom.</summary>
    public void CopyTo(List<(int X, int Y)> into)
    {
        into.Clear();
        ReadOnlySpan<byte> span = cells.AsSpan(0, width * height);
        var at = span.IndexOfAnyExcept((byte)0);
        var offset = 0;
        while (at >= 0)
        {
            var i = offset + at;
            into.Add((x0 + i % width, y0 + i / width));
            offset = i + 1;
            at = span[offset..].IndexOfAnyExcept((byte)0);
        }
    }

    private int IndexOf(int x, int y)
    {
        var dx = x - x0;
        var dy = y - y0;
        if ((uint)dx >= (uint)width || (uint)dy >= (uint)height) return -1;
        return dy * width + dx;
    }
}
