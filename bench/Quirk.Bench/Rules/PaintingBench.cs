using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Game;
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
    private string root = "";
    private World world = null!;
    private Painting painting = null!;
    private Color32[] staging = [];
    private bool back;

    public RectInt LastUpload { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        QuirkGame.ResetStatics();
        world = new World(new WorldOptions { DataPath = root, ContentRoot = root, RandomSeed = 1 });
        var camera = new SceneObject(Camera.MainCameraName);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().orthographicSize = 9.6f;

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
        world.Step(1f / 60f);

        world.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(500, 960)));
        world.Step(1f / 60f);
        painting.targetTexture!.TakeDirtyRegion();
        Frame();
        var r = LastUpload;
        if (r.Width * r.Height * 100 > 1080 * 1920) throw new InvalidOperationException($"a frame uploaded {r.Width} x {r.Height} pixels");
        Console.WriteLine($"// upload of {r.Width} x {r.Height} pixels of the 1080 x 1920 surface");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        QuirkGame.ResetStatics();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public int Frame()
    {
        back = !back;
        world.InputQueue.Enqueue(InputEvent.Move(0, new Vector2(back ? 540 : 500, 960)));
        world.Step(1f / 60f);
        var texture = painting.targetTexture!;
        if (texture.TakeDirtyRegion() is not { } r) return 0;
        if (r.Width * r.Height > staging.Length) staging = new Color32[r.Width * r.Height];
        var all = texture.Pixels;
        for (var y = 0; y < r.Height; y++)
            all.Slice((r.Y + y) * texture.Width + r.X, r.Width).CopyTo(staging.AsSpan(y * r.Width, r.Width));
        LastUpload = r;
        return r.Width * r.Height;
    }
}
