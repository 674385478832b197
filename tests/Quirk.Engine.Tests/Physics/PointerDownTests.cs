/*
 * Checks which collider is told when a finger lands on it in the world. The constructor sets up
 * the main camera, Place makes a sprite with a box collider and a Counter, and Counter collects
 * the calls it gets. The test queues finger events in pixels, converted by Screen, and steps the
 * world so that they are delivered.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Physics;

[Collection(WorldCollection.Name)]
public sealed class PointerDownTests : IDisposable
{
    private readonly TestWorld tw = new();

    public PointerDownTests()
    {
        var cam = new SceneObject(Camera.MainCameraName);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    public void Dispose() => tw.Dispose();

    private sealed class Counter : Behaviour, IColliderPointerDownHandler
    {
        public readonly List<Collider2D> Calls = new();
        public void OnColliderPointerDown(Collider2D collider) => Calls.Add(collider);
    }

    private static (Collider2D Collider, Counter Counter) Place(string name, float x, int sortingOrder)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, 0);
        o.AddComponent<SpriteRenderer>().sortingOrder = sortingOrder;
        return (o.AddComponent<BoxCollider2D>(), o.AddComponent<Counter>());
    }

    // 1080 x 1920 pixels over a view 10 units high: 192 pixels a unit, the origin at the centre.
    private static Vector2 Screen(float x, float y) => new(540 + x * 192, 960 + y * 192);

    [Fact]
    public void Only_the_topmost_collider_under_the_landing_finger_is_told_once()
    {
        // The boxes are one unit wide: Under spans x -0.5..0.5 and Top 0..1. They overlap from 0
        // to 0.5, where Top wins by its sorting order.
        var (_, under) = Place("Under", 0, 0);
        var (topCollider, top) = Place("Top", 0.5f, 3);
        // A second handler on the winning object, disabled, to show that it is passed over.
        var disabled = top.SceneObject.AddComponent<Counter>();
        disabled.Enabled = false;

        tw.World.InputQueue.Enqueue(InputEvent.Down(0, Screen(0.3f, 0)));
        tw.Step();
        Assert.Equal([topCollider], top.Calls);
        Assert.Empty(under.Calls);
        Assert.Empty(disabled.Calls);

        // The finger stays down over both boxes; neither moving nor resting counts as another
        // landing.
        tw.World.InputQueue.Enqueue(InputEvent.Move(0, Screen(0.2f, 0)));
        tw.Step(3);
        Assert.Single(top.Calls);

        tw.World.InputQueue.Enqueue(InputEvent.Up(0, Screen(0.2f, 0)));
        tw.Step();
        // Only Under covers -0.3, so it gets its first call.
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, Screen(-0.3f, 0)));
        tw.Step();
        Assert.Single(under.Calls);

        tw.World.InputQueue.Enqueue(InputEvent.Up(0, Screen(-0.3f, 0)));
        tw.Step();
        // Finger 0 lands on nothing, and finger 1 lands on Under in the same frame. The counts
        // stay as they were, so a second finger tells no collider.
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, Screen(3, 0)));
        tw.World.InputQueue.Enqueue(InputEvent.Down(1, Screen(0, 0)));
        tw.Step(2);
        Assert.Single(under.Calls);
        Assert.Single(top.Calls);
    }
}
