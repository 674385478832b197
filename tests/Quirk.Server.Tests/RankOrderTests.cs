using Quirk.Server.Storage;

namespace Quirk.Server.Tests;

/// <summary>The order of a ranking in memory, against a sorted list, over enough places to split and merge many blocks.</summary>
public sealed class RankOrderTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3000)]
    public void Places_added_and_removed_in_any_order_are_counted_as_a_sorted_list_counts_them(int loadedAtOnce)
    {
        var rng = new Random(7);
        // Few scores and times, so that ties of score and of score and time are everywhere.
        RankPlace Any() => new(rng.Next(-3, 40) / 2.0, rng.Next(5), "a" + rng.Next(100_000).ToString("D6"));
        var expected = new SortedSet<RankPlace>();
        while (expected.Count < loadedAtOnce) expected.Add(Any());
        var order = RankOrder.Of([.. expected.Reverse()]);

        for (var step = 0; step < 20_000; step++)
        {
            // Mostly adds at first, then mostly removals, so blocks split and then merge and empty.
            if (rng.Next(20_000) > step || expected.Count == 0)
            {
                var p = Any();
                if (expected.Add(p)) order.Add(p);
            }
            else
            {
                var p = expected.ElementAt(rng.Next(expected.Count));
                expected.Remove(p);
                Assert.True(order.Remove(p));
                Assert.False(order.Remove(p));
            }
            if (step % 1000 == 0)
            {
                var list = expected.ToList();
                Assert.Equal(list.Count, order.Count);
                Assert.Equal(list.Take(60), order.Top(60));
                foreach (var probe in list.Where((_, i) => i % 97 == 0).Append(Any()))
                    Assert.Equal(list.Count(x => x.CompareTo(probe) < 0), order.Ahead(probe));
            }
        }
    }

    [Fact]
    public void A_higher_score_then_an_earlier_time_then_a_smaller_id_come_first_and_minus_zero_is_zero()
    {
        RankPlace[] sorted = [new(2, 9, "z"), new(1, 3, "b"), new(1, 3, "c"), new(1, 4, "a"), new(0, 1, "a"), new(-0.0, 1, "b"), new(-1, 0, "a")];
        var order = RankOrder.Of([.. sorted.Reverse()]);
        Assert.Equal(sorted, order.Top(10));
        Assert.Equal(5, order.Ahead(new RankPlace(-0.0, 1, "b")));
        Assert.Equal(4, order.Ahead(new RankPlace(0, 0, "zz")));
    }
}
