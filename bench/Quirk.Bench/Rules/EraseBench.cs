using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Game;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Bench.Rules;

/// <summary>
/// One frame of rubbing with a 64-pixel round brush on a 512 x 512 and on a 2048 x 2048 picture,
/// then the host's upload of what changed (the goal: both within 20 % of each other, the upload
/// the brushed region only). The brushed records are marked unrubbed again after each frame, so
/// every frame rubs fresh pixels.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EraseBench
{
    private const int Brush = 64;

    private string root = "";
    private World world = null!;
    private Erase rule = null!;
    private Texture2D picture = null!;
    private Color32[] staging = [];
    private int centre;

    [Params(512, 2048)]
    public int Size { get; set; }

    /// <summary>Texels uploaded by the last frame.</summary>
    public int Uploaded { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        QuirkGame.ResetStatics();
        world = new World(new WorldOptions { DataPath = root, ContentRoot = root, RandomSeed = 1 });

        picture = BenchWorld.Flat(Size);
        var pattern = BenchWorld.RoundBrush(Brush);

        // The picture fills the screen's width; the camera starts where it glides to.
        var size = Size / 100f / 2 / world.Screen.Aspect;
        var cameraObject = new SceneObject("Chapter Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = size;

        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var eraseObj = new SceneObject("Picture");
        eraseObj.AddComponent<SpriteRenderer>();
        rule = chapter.AddComponent<Erase>();
        rule.EraseObj = eraseObj;
        rule.main_tex = picture;
        rule.modelPattern = pattern;
        rule._camera = camera;
        rule.orSize = size;
        rule.IsErase = true;
        rule.CompleteSchedule = 2f;
        chapter.SetActive(true);
        world.Step(1f / 60f);

        world.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f)));
        world.Step(1f / 60f);
        if (!rule.isReady) throw new InvalidOperationException("the camera did not settle");
        centre = Size / 2;
        staging = new Color32[(Brush + 2) * (Brush + 2)];
        picture.TakeDirtyRegion();
        Frame();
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
        world.Step(1f / 60f);
        Upload();
        Unrub();
        return Uploaded;
    }

    // What the host does with a texture whose version moved: copy out the changed rows.
    private void Upload()
    {
        if (picture.TakeDirtyRegion() is not { } r)
        {
            Uploaded = 0;
            return;
        }
        if (r.Width * r.Height > staging.Length) staging = new Color32[r.Width * r.Height];
        var all = picture.Pixels;
        for (var y = 0; y < r.Height; y++)
            all.Slice((r.Y + y) * picture.Width + r.X, r.Width).CopyTo(staging.AsSpan(y * r.Width, r.Width));
        Uploaded = r.Width * r.Height;
    }

    private void Unrub()
    {
        rule.allcolorOut.ClearFilling(centre - Brush, centre - Brush, 2 * Brush + 1, 2 * Brush + 1);
        rule.currentFilling = 0;
    }
}
