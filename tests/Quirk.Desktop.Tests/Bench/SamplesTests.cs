/*
 * Pins how Samples drops its warm-up values and picks percentiles by nearest rank.
 */
using Quirk.Desktop.Bench;

namespace Quirk.Desktop.Tests.Bench;

public sealed class SamplesTests
{
    [Fact]
    public void Warm_up_samples_are_left_out_and_percentiles_take_the_nearest_rank()
    {
        var s = new Samples("frame", warmUp: 2);
        // Dropping 90 and 80 leaves 1 to 5 once sorted; for p99, 0.99 × 5 = 4.95 rounds up to rank
        // 5, the value 5.
        foreach (var ms in new double[] { 90, 80, 5, 1, 4, 2, 3 }) s.Add(ms);

        Assert.Equal(5, s.Count);
        Assert.Equal(3, s.Median);
        Assert.Equal(5, s.Percentile(0.99));
        Assert.Equal(1, s.Percentile(0.01));
        Assert.Equal("frame: median 3.000 ms, p99 5.000 ms (5 samples after 2 warm-up frames)", s.ToString());
    }
}
