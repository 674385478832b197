using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;

namespace Quirk.Bench.Rendering;

/// <summary>Building one frame's render list for 500 sprites and 50 UI elements (the goal: a small part of an 8 ms frame).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RenderListBench
{
    private string root = "";
    private World world = null!;
    private RenderListBuilder builder = null!;
    private readonly RenderList list = new();

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        world = new World(new WorldOptions { DataPath = root, ContentRoot = root, RandomSeed = 1 });
        world.Screen.SetSize(540, 960);
        var random = new Random(7);

        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 9.6f;

        var textures = Enumerable.Range(0, 8).Select(i => new Texture2D(64, 64) { Name = $"t{i}" }).ToArray();
        var sprites = textures.Select(t => Sprite.Create(t)).ToArray();
        var groups = Enumerable.Range(0, 10).Select(g => new SceneObject($"Group{g}")).ToArray();
        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject($"Sprite{i}");
            o.Transform.SetParent(groups[i % groups.Length].Transform);
            o.Transform.LocalPosition = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 18 - 9, random.NextSingle());
            o.Transform.LocalEulerAngles = new Vector3(0, 0, random.NextSingle() * 360);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = sprites[random.Next(sprites.Length)];
            sr.sortingOrder = random.Next(4);
        }

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var panel = Rect(canvasObject, "Panel", Vector2.Zero, new Vector2(900, 1400));
        panel.SceneObject.AddComponent<Image>();
        panel.SceneObject.AddComponent<Mask>();
        for (var i = 0; i < 49; i++)
        {
            var rt = Rect(panel.SceneObject, $"E{i}", new Vector2(i % 7 * 120 - 360, i / 7 * 180 - 540), new Vector2(110, 160));
            if (i % 5 == 4)
            {
                rt.SceneObject.AddComponent<Text>().text = $"Label {i}";
            }
            else
            {
                var image = rt.SceneObject.AddComponent<Image>();
                image.sprite = sprites[i % sprites.Length];
                if (i % 5 == 3)
                {
                    image.type = ImageType.Filled;
                    image.fillMethod = FillMethod.Radial360;
                    image.fillAmount = 0.6f;
                }
            }
        }
        world.Step(1f / 60f);
        builder = new RenderListBuilder(world);
    }

    private static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        var rt = o.UseTransform<RectTransform>();
        rt.SetParent(parent.Transform, worldPositionStays: false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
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
