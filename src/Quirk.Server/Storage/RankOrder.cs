namespace Quirk.Server.Storage;

/// <summary>Where an entry stands in a ranking: the higher score first, then the earlier time, then the smaller account id.</summary>
public readonly record struct RankPlace(double Score, long AchievedMs, string AccountId) : IComparable<RankPlace>
{
    public int CompareTo(RankPlace other)
    {
        var c = other.Score.CompareTo(Score);
        if (c != 0) return c;
        c = AchievedMs.CompareTo(other.AchievedMs);
        return c != 0 ? c : string.CompareOrdinal(AccountId, other.AccountId);
    }
}

/// <summary>
/// The places of one ranking in order, as sorted blocks of a few hundred: finding how many stand
/// ahead of a place, adding and removing one cost a search among the blocks, one inside a block and
/// a shift of at most a block.
/// </summary>
public sealed class RankOrder
{
    private const int BlockSize = 512;

    private readonly List<List<RankPlace>> blocks = [];

    public int Count { get; private set; }

    /// <summary>A ranking made at once from places in any order.</summary>
    public static RankOrder Of(List<RankPlace> places)
    {
        places.Sort();
        var order = new RankOrder();
        for (var i = 0; i < places.Count; i += BlockSize)
            order.blocks.Add(places.GetRange(i, Math.Min(BlockSize, places.Count - i)));
        order.Count = places.Count;
        return order;
    }

    /// <summary>The first block whose last place is not before <paramref name="p"/> (blocks.Count when none is).</summary>
    private int BlockOf(RankPlace p)
    {
        int lo = 0, hi = blocks.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var last = blocks[mid][^1];
            if (last.CompareTo(p) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public void Add(RankPlace p)
    {
        if (blocks.Count == 0)
        {
            blocks.Add([p]);
            Count = 1;
            return;
        }
        var b = Math.Min(BlockOf(p), blocks.Count - 1);
        var block = blocks[b];
        var i = block.BinarySearch(p);
        block.Insert(i < 0 ? ~i : i, p);
        Count++;
        if (block.Count >= 2 * BlockSize)
        {
            blocks.Insert(b + 1, block.GetRange(BlockSize, block.Count - BlockSize));
            block.RemoveRange(BlockSize, block.Count - BlockSize);
        }
    }

    /// <summary>Removes the place; false when it is not there.</summary>
    public bool Remove(RankPlace p)
    {
        var b = BlockOf(p);
        if (b == blocks.Count) return false;
        var block = blocks[b];
        var i = block.BinarySearch(p);
        if (i < 0) return false;
        block.RemoveAt(i);
        Count--;
        if (block.Count == 0) blocks.RemoveAt(b);
        else if (block.Count < BlockSize / 4 && b + 1 < blocks.Count && block.Count + blocks[b + 1].Count < 2 * BlockSize)
        {
            block.AddRange(blocks[b + 1]);
            blocks.RemoveAt(b + 1);
        }
        return true;
    }

    /// <summary>How many places come before <paramref name="p"/>.</summary>
    public int Ahead(RankPlace p)
    {
        var b = BlockOf(p);
        var ahead = 0;
        for (var k = 0; k < b; k++) ahead += blocks[k].Count;
        if (b == blocks.Count) return ahead;
        var i = blocks[b].BinarySearch(p);
        return ahead + (i < 0 ? ~i : i);
    }

    /// <summary>The first <paramref name="n"/> places, in order.</summary>
    public IEnumerable<RankPlace> Top(int n)
    {
        foreach (var block in blocks)
        {
            foreach (var p in block)
            {
                if (n-- <= 0) yield break;
                yield return p;
            }
        }
    }
}
