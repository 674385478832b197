/*
 * Collects a graphic's triangles in two parallel arrays that grow on demand. AddQuad goes through
 * AddTriangle, which reserves room before it writes, and Clear resets only the count so the arrays
 * are reused.
 */
using System.Numerics;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>Triangles of one graphic in its own rectangle's local units, three corners each.</summary>
public sealed class UiMesh
{
    /// <summary>
    /// Index i in both arrays is the same corner; Reserve checks only this one, so their lengths
    /// must stay equal.
    /// </summary>
    private Vector2[] positions = new Vector2[64];
    private Vector2[] uvs = new Vector2[64];

    public int Count { get; private set; }

    /// <summary>
    /// A view of the current array: take it again after adding triangles, as growth replaces the
    /// array.
    /// </summary>
    public ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, Count);

    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void AddTriangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc)
    {
        Reserve(3);
        positions[Count] = a;
        uvs[Count] = ua;
        positions[Count + 1] = b;
        uvs[Count + 1] = ub;
        positions[Count + 2] = c;
        uvs[Count + 2] = uc;
        Count += 3;
    }

    /// <summary>A rectangle and the part of the texture it shows.</summary>
    public void AddQuad(Rect rect, Rect uv)
    {
        var bl = rect.Min;
        var tr = rect.Max;
        var br = new Vector2(tr.X, bl.Y);
        var tl = new Vector2(bl.X, tr.Y);
        var ubl = uv.Min;
        var utr = uv.Max;
        var ubr = new Vector2(utr.X, ubl.Y);
        var utl = new Vector2(ubl.X, utr.Y);
        // Both triangles share the bl-tr diagonal and run the same way round.
        AddTriangle(bl, ubl, br, ubr, tr, utr);
        AddTriangle(bl, ubl, tr, utr, tl, utl);
    }

    private void Reserve(int extra)
    {
        if (Count + extra <= positions.Length) return;
        // At 63 corners, three more need 66, so 64 grows to 128.
        var size = Math.Max(positions.Length * 2, Count + extra);
        Array.Resize(ref positions, size);
        Array.Resize(ref uvs, size);
    }
}
