using BenchmarkDotNet.Attributes;
using Quirk.Engine.Diagnostics;

namespace Quirk.Bench.Diagnostics;

/// <summary>
/// What <c>--perf</c> costs the main thread: a frame's line (seven times, the allocation and the
/// collections) for a run of the whole level list, and the summary written at the end.
/// </summary>
[MemoryDiagnoser]
public class PerfRecorderBench
{
    private const int Frames = 15_000;

    private readonly FrameTimes[] times = new FrameTimes[Frames];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (var i = 0; i < Frames; i++)
        {
            var busy = random.NextDouble() * (i % 500 == 0 ? 20 : 0.05);
            times[i] = new FrameTimes { Busy = busy, Step = busy * 0.98, Interval = busy + random.NextDouble() * 0.01 };
        }
    }

    [Benchmark]
    public void WholeListRun()
    {
        using var recorder = new PerfRecorder(TextWriter.Null, ownsOutput: false);
        recorder.Describe = () => ("Level5", "Level5_Trace");
        for (var i = 0; i < Frames; i++) recorder.EndFrame(i + 1, (i + 1) / 60.0, "Game", times[i]);
    }
}
