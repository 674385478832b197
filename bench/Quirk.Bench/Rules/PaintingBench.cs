using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Bench.Rules;

/// <summary>
/// One frame of finger painting on a 1080 x 1920 surface (50 dabs of 6 x 6 between two finger
/// positions 40 pixels apart), then the host's upload of what changed: only the stroke's region,
/// never the whole surface (set-up checks it and prints its size).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PaintingBench
{
    private BenchWorld bench = null!;
    private Painting painting = null!;
    private bool back;

    public RectInt LastUpload { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchWorld();

        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var rule = chapter.AddComponent<DrawRule>();
        var task = new SceneObject("Task");
        task.Transform.SetParent(chapter.Transform);
        var draw = task.AddComponent<DrawBase>();
        var surface = new SceneObject("Surface");
        surface.Transform.SetParent(task.Transform);
        surface.AddComponent<SpriteRenderer>();
        painting = surface.AddComponent<Painting>();
        painting._canvas = new Texture2D(1080, 1920);
        draw.painting = painting;
        rule.targets.Add(draw);
        chapter.SetActive(true);
        bench.Step();

        bench.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(500, 960)));
        bench.Step();
        painting.targetTexture!.TakeDirtyRegion();
        Frame();
        var r = LastUpload;
        if (r.Width * r.Height * 100 > 1080 * 1920) throw new InvalidOperationException($"a frame uploaded {r.Width} x {r.Height} pixels");
        Console.WriteLine($"// upload of {r.Width} x {r.Height} pixels of the 1080 x 1920 surface");
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark]
    public int Frame()
    {
        back = !back;
        bench.World.InputQueue.Enqueue(InputEvent.Move(0, new Vector2(back ? 540 : 500, 960)));
        bench.Step();
        LastUpload = bench.Upload(painting.targetTexture!);
        return LastUpload.Width * LastUpload.Height;
    }
}
