using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;

namespace Quirk.Bench.Core;

/// <summary>One frame with 2,000 active behaviours, each running a sequence (the goal: under 1 ms).</summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Behaviours = 2000;

    private string dataDir = "";
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        world = new World(new WorldOptions { DataPath = dataDir, ContentRoot = dataDir, RandomSeed = 1 });
        for (var g = 0; g < Behaviours / 100; g++)
        {
            var group = new SceneObject($"Group{g}");
            for (var i = 0; i < 100; i++)
            {
                var o = new SceneObject($"Ticker{i}");
                o.Transform.SetParent(group.Transform);
                o.AddComponent<Ticker>().speed = 1 + i * 0.01f;
            }
        }
        // Past the frame of the Start calls, so every frame measured is a steady one.
        for (var i = 0; i < 3; i++) world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);
}
