using System.Runtime.InteropServices;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// What changed between two drawings of the same size: runs of pixels (by their index in the
/// whole picture) with their colours before and after.
/// </summary>
public sealed class DrawingPatch
{
    private readonly int[] starts;
    private readonly int[] lengths;
    private readonly Color32[] before;
    private readonly Color32[] after;

    private DrawingPatch(int[] starts, int[] lengths, Color32[] before, Color32[] after)
    {
        this.starts = starts;
        this.lengths = lengths;
        this.before = before;
        this.after = after;
    }

    /// <summary>Bytes held by the patch's arrays.</summary>
    public long Bytes => 4L * (starts.Length + lengths.Length + before.Length + after.Length);

    /// <summary>The runs where <paramref name="to"/> differs from <paramref name="from"/>.</summary>
    public static DrawingPatch Between(ReadOnlySpan<Color32> from, ReadOnlySpan<Color32> to)
    {
        // Compared as whole words, which the runtime compares many at a time.
        var a = MemoryMarshal.Cast<Color32, uint>(from);
        var b = MemoryMarshal.Cast<Color32, uint>(to);
        var runStarts = new List<int>();
        var runLengths = new List<int>();
        var changed = 0;
        var i = 0;
        var n = from.Length;
        while (i < n)
        {
            i += a[i..].CommonPrefixLength(b[i..]);
            if (i >= n) break;
            var start = i;
            while (i < n && a[i] != b[i]) i++;
            runStarts.Add(start);
            runLengths.Add(i - start);
            changed += i - start;
        }
        var was = new Color32[changed];
        var now = new Color32[changed];
        var at = 0;
        for (var r = 0; r < runStarts.Count; r++)
        {
            from.Slice(runStarts[r], runLengths[r]).CopyTo(was.AsSpan(at));
            to.Slice(runStarts[r], runLengths[r]).CopyTo(now.AsSpan(at));
            at += runLengths[r];
        }
        return new DrawingPatch(runStarts.ToArray(), runLengths.ToArray(), was, now);
    }

    /// <summary>Turns the earlier drawing into the later one.</summary>
    public void Redo(Span<Color32> pixels) => Write(pixels, after);

    /// <summary>Turns the later drawing back into the earlier one.</summary>
    public void Undo(Span<Color32> pixels) => Write(pixels, before);

    private void Write(Span<Color32> pixels, Color32[] colours)
    {
        var at = 0;
        for (var r = 0; r < starts.Length; r++)
        {
            colours.AsSpan(at, lengths[r]).CopyTo(pixels.Slice(starts[r], lengths[r]));
            at += lengths[r];
        }
    }
}
