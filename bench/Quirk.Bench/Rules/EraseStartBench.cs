using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Bench.Rules;

/// <summary>
/// The first frame of a rubbing chapter: the rule reads its picture into its per-texel table and
/// builds its brush (goal: under one 16.7 ms frame for a 2048 x 2048 picture). The allocation is
/// the table's size: 5 bytes a texel, in flat arrays.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EraseStartBench
{
    private const int Brush = 64;

    private BenchWorld bench = null!;
    private Texture2D picture = null!;
    private Texture2D pattern = null!;
    private SceneObject chapter = null!;

    [Params(512, 2048)]
    public int Size { get; set; }

    [Params(true, false)]
    public bool IsErase { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchWorld();
        picture = BenchWorld.Flat(Size);
        pattern = BenchWorld.RoundBrush(Brush);
    }

    [IterationSetup]
    public void MakeChapter()
    {
        chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var eraseObj = new SceneObject("Picture");
        eraseObj.Transform.SetParent(chapter.Transform, false);
        eraseObj.AddComponent<SpriteRenderer>();
        var camera = new SceneObject("Chapter Camera");
        camera.Transform.SetParent(chapter.Transform, false);
        var rule = chapter.AddComponent<Erase>();
        rule.EraseObj = eraseObj;
        rule.main_tex = picture;
        rule.modelPattern = pattern;
        rule._camera = camera.AddComponent<Camera>();
        rule.IsErase = IsErase;
    }

    [IterationCleanup]
    public void DropChapter()
    {
        chapter.SetActive(false);
        EngineObject.Destroy(chapter);
        bench.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark]
    public void FirstFrame()
    {
        chapter.SetActive(true);
        bench.Step();
    }
}
