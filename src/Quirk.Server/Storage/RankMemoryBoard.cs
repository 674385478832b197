namespace Quirk.Server.Storage;

/// <summary>One ranking held in memory: every entry by account and their order. Not thread-safe: <see cref="RankCache"/> holds its lock.</summary>
public sealed class RankMemoryBoard
{
    private readonly Dictionary<string, RankStanding> entries;
    private readonly RankOrder order;
    private List<RankEntry>? top;
    private int topSize;

    public RankMemoryBoard(List<RankStanding> standings)
    {
        entries = new Dictionary<string, RankStanding>(standings.Count, StringComparer.Ordinal);
        var places = new List<RankPlace>(standings.Count);
        foreach (var s in standings)
        {
            entries[s.AccountId] = s;
            places.Add(Place(s));
        }
        order = RankOrder.Of(places);
    }

    /// <summary>When the board was last read or changed (a tick count), so that unused ones can go.</summary>
    public long LastUsed { get; set; }

    public int Count => order.Count;

    private static RankPlace Place(RankStanding s) => new(s.Score, s.AchievedMs, s.AccountId);

    /// <summary>The entry takes the change's score, time, name and head.</summary>
    public void Apply(RankChange c)
    {
        var now = new RankStanding(c.AccountId, c.UserName, c.Head, c.Score, c.AchievedMs);
        if (entries.TryGetValue(c.AccountId, out var old))
        {
            if (old == now) return;
            order.Remove(Place(old));
        }
        entries[c.AccountId] = now;
        order.Add(Place(now));
        top = null;
    }

    /// <summary>The first <paramref name="n"/> entries (the list is kept until the board changes).</summary>
    public IReadOnlyList<RankEntry> Top(int n)
    {
        if (top is not null && topSize == n) return top;
        var list = new List<RankEntry>(Math.Min(n, order.Count));
        foreach (var p in order.Top(n))
        {
            var s = entries[p.AccountId];
            list.Add(new RankEntry(list.Count + 1, s.UserName, s.Head, s.Score));
        }
        (top, topSize) = (list, n);
        return list;
    }

    /// <summary>The account's entry and place, or null when it has none here.</summary>
    public RankEntry? Mine(string accountId)
        => entries.TryGetValue(accountId, out var s) ? new RankEntry(order.Ahead(Place(s)) + 1, s.UserName, s.Head, s.Score) : null;
}
