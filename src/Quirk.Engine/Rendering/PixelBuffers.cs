namespace Quirk.Engine.Rendering;

/// <summary>
/// Buffers for pictures' pixels on their way to the GPU: rented where a picture is read or drawn,
/// returned once it is up. Only a few megabytes of returned buffers are kept for the next picture;
/// the rest go back to the collector at once, where the shared array pool would keep every one it
/// was handed (rounded up to a power of two) for a minute or more.
/// </summary>
public static class PixelBuffers
{
    /// <summary>The most that returned buffers kept for reuse take together.</summary>
    public const long KeepBytes = 4L << 20;

    /// <summary>A kept buffer serves a request this much shorter than itself at most, so a small picture never holds a large buffer.</summary>
    private const double LongestFit = 1.25;

    private static readonly List<Color32[]> Kept = new();
    private static long keptBytes;

    /// <summary>Bytes held by the kept buffers.</summary>
    public static long KeptBytes
    {
        get
        {
            lock (Kept) return keptBytes;
        }
    }

    /// <summary>A buffer of at least <paramref name="length"/> pixels, not cleared; hand it back with <see cref="Return"/>.</summary>
    public static Color32[] Rent(int length)
    {
        lock (Kept)
        {
            var best = -1;
            for (var i = 0; i < Kept.Count; i++)
            {
                var n = Kept[i].Length;
                if (n >= length && n <= length * LongestFit && (best < 0 || n < Kept[best].Length)) best = i;
            }
            if (best >= 0)
            {
                var buffer = Kept[best];
                Kept.RemoveAt(best);
                keptBytes -= Bytes(buffer);
                return buffer;
            }
        }
        return GC.AllocateUninitializedArray<Color32>(length);
    }

    /// <summary>Keeps <paramref name="buffer"/> for a later rent while the kept ones stay within <see cref="KeepBytes"/>; else lets it go.</summary>
    public static void Return(Color32[] buffer)
    {
        lock (Kept)
        {
            if (keptBytes + Bytes(buffer) > KeepBytes) return;
            foreach (var k in Kept)
                if (ReferenceEquals(k, buffer)) return;
            Kept.Add(buffer);
            keptBytes += Bytes(buffer);
        }
    }

    /// <summary>Lets every kept buffer go (tests).</summary>
    public static void Clear()
    {
        lock (Kept)
        {
            Kept.Clear();
            keptBytes = 0;
        }
    }

    private static long Bytes(Color32[] buffer) => 4L * buffer.Length;
}
