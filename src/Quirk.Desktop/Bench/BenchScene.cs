/*
 * Makes a repeatable heavy scene for timing frames, without any authored content. Register adds an
 * empty scene under a fixed name, and Build then creates the camera, the loose sprites, the
 * painted squares and the masked canvas, with Checker supplying the textures and RectOf the placed
 * UI objects. The sprites' eight checker textures serve the UI images too. Build returns the
 * painted textures, which BenchPainter goes on changing each frame.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.Scenes;
using Quirk.Engine.UI;

namespace Quirk.Desktop.Bench;

/// <summary>
/// The busy frame that --bench draws, made in code: 500 sprites of eight textures over four sorting
/// orders, a canvas of 50 UI elements (images, filled images, labels) under a mask, and two painted
/// textures, 1024 and 4096 pixels square, that get a new 64 x 64 block every frame.
/// </summary>
public static class BenchScene
{
    public const string Name = "Bench";
    public const int SpriteCount = 500;
    public const int UiElementCount = 50;
    public static readonly int[] PaintedSizes = [1024, 4096];

    /// <summary>
    /// The asset lists no objects; what the scene shows comes from Build.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(new SceneAsset(Name, []) { Standalone = true });

    /// <summary>Fills the (empty) bench scene; returns the painted textures.</summary>
    public static List<Texture2D> Build(World world)
    {
        // The fixed seed gives the same layout on each run, so figures can be compared. Adding,
        // removing or reordering draws from it moves the sprites that follow.
        var random = new Random(7);
        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 9.6f;
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.2f, 1f);

        var textures = Enumerable.Range(0, 8).Select(i => Checker(64, i)).ToArray();
        var sprites = textures.Select(t => Sprite.Create(t)).ToArray();
        var groups = Enumerable.Range(0, 10).Select(g => new SceneObject($"Group{g}")).ToArray();
        // Sprites are dealt round the ten groups in turn, 50 to each. Positions fall within 5
        // units of the centre across and 9 up and down, inside the camera's 9.6 units of half
        // height.
        for (var i = 0; i < SpriteCount; i++)
        {
            var o = new SceneObject($"Sprite{i}");
            o.Transform.SetParent(groups[i % groups.Length].Transform);
            o.Transform.LocalPosition = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 18 - 9, random.NextSingle());
            o.Transform.LocalEulerAngles = new Vector3(0, 0, random.NextSingle() * 360);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = sprites[random.Next(sprites.Length)];
            sr.sortingOrder = random.Next(4);
        }

        var painted = new List<Texture2D>();
        for (var i = 0; i < PaintedSizes.Length; i++)
        {
            var size = PaintedSizes[i];
            var texture = new Texture2D(size, size) { Name = $"painted{size}" };
            texture.Fill(new Color32(40, 40, 40, 255));
            texture.Apply();
            var o = new SceneObject($"Painted{size}");
            // The two squares start at x -3.5 and 3.5, side by side near the bottom.
            o.Transform.LocalPosition = new Vector3(-3.5f + i * 7, -7.5f, -1);
            // Two units across whatever the texture's size.
            o.AddComponent<SpriteRenderer>().sprite = Sprite.Create(texture, size / 2f);
            // Above the loose sprites, whose orders run from 0 to 3.
            o.GetComponent<SpriteRenderer>()!.sortingOrder = 10;
            o.AddComponent<BenchPainter>().texture = texture;
            painted.Add(texture);
        }

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var panel = RectOf(canvasObject, "Panel", Vector2.Zero, new Vector2(900, 1400));
        panel.SceneObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.2f);
        panel.SceneObject.AddComponent<Mask>();
        // The panel is itself one of the 50 elements, so 49 are made here.
        for (var i = 0; i < UiElementCount - 1; i++)
        {
            // Seven columns 120 apart and seven rows 180 apart, centred on the panel. Element 48
            // is column 6, row 6, at (360, 540); with its size of 110 x 160 it ends at 415 and
            // 620, within the panel's 450 and 700.
            var rt = RectOf(panel.SceneObject, $"E{i}", new Vector2(i % 7 * 120 - 360, i / 7 * 180 - 540), new Vector2(110, 160));
            // In each run of five, the first three are plain images, the fourth is a filled one
            // and the fifth a label: 30, 10 and 9 in all.
            if (i % 5 == 4)
            {
                var text = rt.SceneObject.AddComponent<Text>();
                text.text = $"Label {i}";
                text.color = Color.White;
                text.fontSize = 32;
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
        return painted;
    }

    private static Texture2D Checker(int size, int seed)
    {
        // The seed must stay between 0 and 8 for the channels to fit a byte: seed 7 gives 228, 88,
        // 174, while seed 9 would wrap red from 276 to 20.
        var a = new Color32((byte)(60 + seed * 24), (byte)(200 - seed * 16), (byte)(90 + seed * 12), 255);
        var b = new Color32(a.R, a.G, a.B, 160);
        var pixels = new Color32[size * size];
        // Squares of 8 x 8 pixels alternate between the opaque colour and the same colour at alpha
        // 160, so half of each texture has to be blended.
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                pixels[y * size + x] = (x / 8 + y / 8) % 2 == 0 ? a : b;
        return new Texture2D(size, size, pixels) { Name = $"checker{seed}" };
    }

    private static RectTransform RectOf(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        // The object takes its RectTransform before it is parented, and the position and size are
        // set last, relative to the parent.
        var o = new SceneObject(name);
        var rt = o.UseTransform<RectTransform>();
        rt.SetParent(parent.Transform, worldPositionStays: false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }
}
