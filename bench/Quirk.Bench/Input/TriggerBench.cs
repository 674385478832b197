/*
 * Times two point lookups and a drag frame in one world full of colliders. Setup builds the grid,
 * a draggable piece and its target, works out the probe points and presses a finger on the piece.
 * That press is never released, so each DragFrame continues the same drag. Setup also tries the
 * click and the drag once and throws if either has no effect, so that a miss is not timed as a
 * result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Game;
using Quirk.Game.Input;

namespace Quirk.Bench.Input;

/// <summary>
/// 500 colliders (boxes, circles and outlines, a third of them on the click layer) in a 20 x 25
/// grid: the click listener's point test, the pointer-down lookup, and one frame of a drag (the
/// goal: each under 0.05 ms).
/// </summary>
[MemoryDiagnoser]
public class TriggerBench
{
    private string root = "";
    private World world = null!;
    private Vector3 clickPixel;
    private Vector2 pressPoint;
    private Vector2 dragA, dragB;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        QuirkGame.Register();
        QuirkGame.ResetStatics();
        root = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Settings"));
        // The 8 given to ClickTrigger must match the layer number that the grid objects below are
        // given.
        File.WriteAllText(Path.Combine(root, "Settings", "Layers.yaml"), "class: LayerSettings\nlayers: { ClickTrigger: 8, Line: 9, Double: 10 }\n");
        world = new World(new WorldOptions { DataPath = root, ContentRoot = root, RandomSeed = 1 });

        var cam = new SceneObject(Camera.MainCameraName);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 9.6f;
        new SceneObject("Input").AddComponent<ClickTriggerListener>();

        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject($"C{i}") { Layer = i % 3 == 0 ? 8 : 0 };
            // Twenty columns 0.5 apart run from x -4.75 to 4.75, and 25 rows 0.72 apart from y -9
            // to 8.28.
            o.Transform.Position = new Vector3(-4.75f + (i % 20) * 0.5f, -9f + (i / 20) * 0.72f, 0);
            o.Transform.LocalEulerAngles = new Vector3(0, 0, i * 7 % 90);
            o.AddComponent<SpriteRenderer>().sortingOrder = i % 5;
            // The same remainder picks the layer above, so the objects on layer 8 are exactly the
            // ones with boxes.
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f); break;
                case 1: o.AddComponent<CircleCollider2D>().radius = 0.2f; break;
                default:
                    o.AddComponent<PolygonCollider2D>().points = [new(-0.2f, -0.2f), new(0.2f, -0.2f), new(0.25f, 0.1f), new(0f, 0.25f), new(-0.25f, 0.1f)];
                    break;
            }
            if (o.Layer == 8) o.AddComponent<ClickTrigger>();
        }

        // The dragged piece, with a drop target far from its path.
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(4, 9, 0);
        var piece = new SceneObject("Piece");
        // Above the grid's sorting orders of 0 to 4, as the piece overlaps the middle of the grid.
        piece.AddComponent<SpriteRenderer>().sortingOrder = 10;
        piece.AddComponent<CircleCollider2D>().radius = 0.3f;
        piece.AddComponent<DragObj>();
        var trigger = piece.AddComponent<DragTrigger>();
        trigger.mode = DragMode.accurate;
        trigger.target = [target.AddComponent<DragTarget>()];

        // 258 divides by 3, so this is a clickable box. Column 18 and row 12 put it at (4.25,
        // -0.36), which is pixel (965, 924).
        var clickable = SceneObject.FindByName("C258")!;
        clickPixel = Pixel(clickable.Transform.Position);
        pressPoint = new Vector2(clickable.Transform.Position.X, clickable.Transform.Position.Y);
        dragA = new Vector2(Pixel(Vector3.Zero).X, Pixel(Vector3.Zero).Y);
        // 30 by 10 pixels is a move of 0.3 by 0.1 units.
        dragB = dragA + new Vector2(30, 10);

        world.InputQueue.Enqueue(InputEvent.Down(0, dragA));
        world.Step(0.02f);
        world.Step(0.02f);
        if (ClickTriggerListener.ClickAt(clickPixel) is null) throw new InvalidOperationException("the click probe misses");
        var before = piece.Transform.Position;
        DragFrame();
        if (piece.Transform.Position == before) throw new InvalidOperationException("the piece does not follow the finger");
    }

    /// <summary>
    /// Assumes a 1080 x 1920 screen: an orthographic size of 9.6 shows 19.2 units of height, so 100
    /// pixels a unit around the centre (540, 960).
    /// </summary>
    private static Vector3 Pixel(Vector3 world) => new(540 + world.X * 100, 960 + world.Y * 100, 0);

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        QuirkGame.ResetStatics();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public IClick? ClickPointTest() => ClickTriggerListener.ClickAt(clickPixel);

    /// <summary>
    /// Takes world units, where the click test takes pixels.
    /// </summary>
    [Benchmark]
    public Collider2D? PointerDownLookup() => Physics2D.OverlapPoint(pressPoint);

    /// <summary>A frame of one physics step in which the held finger moves and the piece follows.</summary>
    [Benchmark]
    public void DragFrame()
    {
        // Alternating the two points makes the finger move in every frame; the first call goes to
        // dragB, away from the press at dragA.
        flip = !flip;
        world.InputQueue.Enqueue(InputEvent.Move(0, flip ? dragB : dragA));
        world.Step(0.02f);
    }
}
