using System.Globalization;

namespace Quirk.Desktop.Bench;

/// <summary>
/// Timings in milliseconds, summarised as median and 99th percentile. The first
/// <paramref name="warmUp"/> samples are dropped: they time the runtime compiling the frame code,
/// not the frame.
/// </summary>
public sealed class Samples(string name, int warmUp = 0)
{
    private readonly List<double> values = new();
    private int dropped;

    public string Name { get; } = name;

    public int Count => values.Count;

    public int WarmUp { get; } = warmUp;

    public void Add(double milliseconds)
    {
        if (dropped < WarmUp) dropped++;
        else values.Add(milliseconds);
    }

    public void Add(TimeSpan t) => Add(t.TotalMilliseconds);

    /// <summary>The value that <paramref name="fraction"/> of the samples are at or below (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        var rank = (int)Math.Ceiling(fraction * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    public double Median => Percentile(0.5);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name}: median {Median:0.000} ms, p99 {Percentile(0.99):0.000} ms ({Count} samples{(WarmUp > 0 ? $" after {WarmUp} warm-up frames" : "")})");
}
