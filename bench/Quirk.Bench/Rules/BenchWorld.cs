using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Game;

namespace Quirk.Bench.Rules;

/// <summary>A world of its own on the 1080 x 1920 screen, with the main camera showing 100 pixels a unit.</summary>
internal sealed class BenchWorld : IDisposable
{
    private readonly string root;
    private Color32[] staging = [];

    public BenchWorld()
    {
        root = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        QuirkGame.ResetStatics();
        World = new World(new WorldOptions { DataPath = root, ContentRoot = root, RandomSeed = 1 });
        var camera = new SceneObject(Camera.MainCameraName);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().orthographicSize = 9.6f;
    }

    public World World { get; }

    /// <summary>A picture of one colour, <paramref name="size"/> pixels square.</summary>
    public static Texture2D Flat(int size)
    {
        var pixels = new Color32[size * size];
        Array.Fill(pixels, new Color32(200, 120, 80, 255));
        return new Texture2D(size, size, pixels) { Name = "picture" };
    }

    /// <summary>A round brush pattern <paramref name="size"/> pixels across.</summary>
    public static Texture2D RoundBrush(int size)
    {
        var pattern = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) <= size / 2f) pattern[y * size + x] = Color32.White;
        return new Texture2D(size, size, pattern) { Name = "brush" };
    }

    public void Step() => World.Step(1f / 60f);

    /// <summary>What the host does with a texture whose version moved: copies out the changed rows; returns their region.</summary>
    public RectInt Upload(Texture2D texture)
    {
        if (texture.TakeDirtyRegion() is not { } r) return default;
        if (r.Width * r.Height > staging.Length) staging = new Color32[r.Width * r.Height];
        var all = texture.Pixels;
        for (var y = 0; y < r.Height; y++)
            all.Slice((r.Y + y) * texture.Width + r.X, r.Width).CopyTo(staging.AsSpan(y * r.Width, r.Width));
        return r;
    }

    public void Dispose()
    {
        World.Dispose();
        QuirkGame.ResetStatics();
        Directory.Delete(root, true);
    }
}
