namespace Quirk.Server.Dashboard;

/// <summary>
/// Times from a level's start to its finish, counted in buckets 1% wide, so that a median is read
/// from a few hundred counts instead of from every player; it is within half a percent.
/// </summary>
public static class DurationBuckets
{
    private static readonly double Step = Math.Log(1.01);

    /// <summary>0 for under a millisecond; bucket b holds [1.01^(b-1), 1.01^b) ms.</summary>
    public static int Of(long ms) => ms < 1 ? 0 : 1 + (int)Math.Floor(Math.Log(ms) / Step);

    /// <summary>The middle of the bucket, in milliseconds.</summary>
    public static double Middle(int bucket) => bucket <= 0 ? 0 : Math.Exp((bucket - 0.5) * Step);

    /// <summary>The lower median (the ceil(n/2)-th time) of counts by bucket, in milliseconds; null for none.</summary>
    public static double? Median(IEnumerable<(int Bucket, long Count)> counts)
    {
        var sorted = counts.Where(c => c.Count > 0).OrderBy(c => c.Bucket).ToList();
        var n = sorted.Sum(c => c.Count);
        if (n == 0) return null;
        var k = (n + 1) / 2;
        long seen = 0;
        foreach (var (bucket, count) in sorted)
        {
            seen += count;
            if (seen >= k) return Middle(bucket);
        }
        return null;
    }
}
