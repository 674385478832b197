namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// The line tool's undo history: a list of drawings, kept as one whole drawing (the one last shown
/// or added) and the changes between neighbours, so a hundred taps cost their strokes and not a
/// hundred screen-sized copies.
/// </summary>
public sealed class DrawingHistory
{
    private readonly List<DrawingPatch> patches = new();
    private Color32[]? current;
    private int width, height;
    private int at;

    /// <summary>Drawings held.</summary>
    public int Count => current is null ? 0 : patches.Count + 1;

    /// <summary>Bytes held by the whole drawing and the changes.</summary>
    public long Bytes
    {
        get
        {
            var bytes = 4L * (current?.Length ?? 0);
            foreach (var p in patches) bytes += p.Bytes;
            return bytes;
        }
    }

    public void Clear()
    {
        patches.Clear();
        current = null;
        at = 0;
    }

    /// <summary>Adds a copy of the drawing at the end.</summary>
    public void Add(Texture2D drawing)
    {
        if (current is null || drawing.Width != width || drawing.Height != height)
        {
            // A drawing of another size starts the history over.
            patches.Clear();
            width = drawing.Width;
            height = drawing.Height;
            current = drawing.Pixels.ToArray();
            at = 0;
            return;
        }
        MoveTo(Count - 1);
        var patch = DrawingPatch.Between(current, drawing.Pixels);
        patches.Add(patch);
        // The patch holds every texel that differs: written in, the whole drawing is the new one.
        patch.Redo(current);
        at = Count - 1;
    }

    /// <summary>Drops every drawing after <paramref name="index"/>.</summary>
    public void DropAfter(int index)
    {
        if (index < 0 || index >= Count - 1) return;
        MoveTo(index);
        patches.RemoveRange(index, patches.Count - index);
    }

    /// <summary>Writes drawing <paramref name="index"/> into <paramref name="into"/> (a texture of the history's size).</summary>
    public void Show(int index, Texture2D into)
    {
        if (current is null || index < 0 || index >= Count) return;
        MoveTo(index);
        into.SetPixels32(0, 0, width, height, current);
        into.Apply();
    }

    private void MoveTo(int index)
    {
        var pixels = current!.AsSpan();
        while (at > index) patches[--at].Undo(pixels);
        while (at < index) patches[at++].Redo(pixels);
    }
}
