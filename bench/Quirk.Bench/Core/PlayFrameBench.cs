using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Game;
using Quirk.Testing;

namespace Quirk.Bench.Core;

/// <summary>
/// One frame of the real game as the window runs it, the world step and the render list, while a
/// level is being played: the opening's first card with the playing screen over it, and the fall
/// level's tears chapter before the first tap (its picture, its caption, the playing screen). The
/// figure to watch is the allocation: the goal is under 1 KB a frame outside level creation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayFrameBench
{
    private WorldHarness harness = null!;
    private RenderListBuilder builder = null!;
    private readonly RenderList list = new();

    [Params("Level1_Card1", "Level2_Tears")]
    public string Chapter { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        QuirkGame.ResetStatics();
        QuirkGame.Register();
        harness = new WorldHarness(RepoPaths.Content);
        var world = harness.World;
        world.Screen.SetSize(540, 960);
        if (Chapter.StartsWith("Level2_", StringComparison.Ordinal)) FinishLevel1(harness.DataDir);
        world.Boot("Logo");
        if (!harness.StepUntil(() => QuirkGame.DescribePlay().Chapter == Chapter, maxSeconds: 30))
            throw new InvalidOperationException($"chapter {Chapter} did not open");
        harness.Step(120);
        builder = new RenderListBuilder(world);
        Frame();
    }

    /// <summary>A saved catalogue with the opening and the fall's first card finished, so the game starts at the tears.</summary>
    private static void FinishLevel1(string dataDir)
    {
        static string Done(string id) => $"{{\"chapter_id\":\"{id}\",\"chapter_finish\":true}}";
        var opening = string.Join(",", Enumerable.Range(1, 4).Select(i => Done($"Level1_Card{i}")));
        File.WriteAllText(Path.Combine(dataDir, "Level1.0#1.json"),
            $"{{\"Version\":\"1.0\",\"Build\":1,\"levelJsonData\":{{\"levelInfos\":[{{\"level_id\":\"Level1\",\"chapterInfos\":[{opening}],\"level_finish\":true}},"
            + $"{{\"level_id\":\"Level2\",\"chapterInfos\":[{Done("Level2_Fall")}],\"level_finish\":false}}]}}}}");
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{ \"ScriptableData\": \"Level1.0#1\" }");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        harness.Dispose();
        QuirkGame.ResetStatics();
    }

    [Benchmark]
    public int Frame()
    {
        harness.World.Step(1f / 60f);
        builder.Build(list);
        return list.Commands.Count;
    }
}
