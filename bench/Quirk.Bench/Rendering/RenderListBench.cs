/*
 * Times RenderListBuilder.Build alone: Setup boots and fills the scene, steps the world once and
 * creates the builder, and the world is not stepped again, so each call works on the same state.
 */
using BenchmarkDotNet.Attributes;
using Quirk.Desktop.Bench;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Bench.Rendering;

/// <summary>Building one frame's render list of the window's bench scene: 500 sprites and 50 UI elements (the goal: a small part of an 8 ms frame).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RenderListBench
{
    private string root = "";
    private World world = null!;
    private RenderListBuilder builder = null!;
    /// <summary>
    /// Handed to every Build call, so the figures are for refilling a list already in use, not for
    /// creating one.
    /// </summary>
    private readonly RenderList list = new();

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        world = new World(new WorldOptions { DataPath = root, ContentRoot = root, RandomSeed = 1 });
        world.Screen.SetSize(540, 960);
        BenchScene.Register(world);
        world.Boot(BenchScene.Name);
        BenchScene.Build(world);
        world.Step(1f / 60f);
        builder = new RenderListBuilder(world);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public int Build()
    {
        builder.Build(list);
        return list.Commands.Count;
    }
}
