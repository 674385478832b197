using System.Buffers.Binary;

namespace Quirk.Server.Storage;

/// <summary>
/// A place in a ranking as 14 bytes that sort the way the ranking does (higher score first, then
/// the earlier time): 8 bytes of the score, 6 of the time in milliseconds. The ranking's counts are
/// kept for every prefix of these keys (a trie of 14 levels), so the number of entries ahead of a
/// key is the sum, level by level, of its siblings that sort before it: at most 14 short index
/// ranges, whatever the ranking's size.
/// </summary>
public readonly struct RankKey
{
    public const int Length = 14;

    private const long MaxMs = (1L << 48) - 1;

    private readonly byte[] bytes;

    private RankKey(byte[] bytes) => this.bytes = bytes;

    public static RankKey Of(double score, long achievedMs)
    {
        var b = new byte[Length];
        if (score == 0) score = 0; // -0 and 0 are one score
        var bits = (ulong)BitConverter.DoubleToInt64Bits(score);
        // Ascending order of doubles as unsigned numbers, then inverted: the higher score sorts first.
        var ascending = (bits & 0x8000_0000_0000_0000) == 0 ? bits | 0x8000_0000_0000_0000 : ~bits;
        BinaryPrimitives.WriteUInt64BigEndian(b, ~ascending);
        var ms = (ulong)Math.Clamp(achievedMs, 0, MaxMs);
        for (var i = 0; i < 6; i++) b[8 + i] = (byte)(ms >> (8 * (5 - i)));
        return new RankKey(b);
    }

    /// <summary>The trie node of this key at <paramref name="depth"/> (1 to <see cref="Length"/>): its first bytes.</summary>
    public byte[] Node(int depth) => bytes[..depth];

    /// <summary>The changes to the counts when an entry moves from <paramref name="from"/> (none: a new entry) to <paramref name="to"/>, by depth and node.</summary>
    public static List<(short Depth, byte[] Node, long Delta)> Moves(RankKey? from, RankKey to)
    {
        var moves = new List<(short, byte[], long)>(2 * Length);
        var same = true;
        for (var depth = 1; depth <= Length; depth++)
        {
            same = same && from is { } f && f.bytes[depth - 1] == to.bytes[depth - 1];
            if (same) continue;
            if (from is { } old) moves.Add(((short)depth, old.Node(depth), -1));
            moves.Add(((short)depth, to.Node(depth), +1));
        }
        // One order for every writer, so that two uploads never wait for each other's rows in a circle.
        moves.Sort((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : a.Item2.AsSpan().SequenceCompareTo(b.Item2));
        return moves;
    }
}
