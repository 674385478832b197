using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

/// <summary>
/// A game world with a main camera at (0, 0, -10) showing 19.2 units of height on the 1080 x 1920
/// screen: 100 pixels a unit, world (0, 0) at pixel (540, 960). Fingers are placed in world units.
/// </summary>
internal sealed class InputFixture : IDisposable
{
    public InputFixture(string? contentRoot = null)
    {
        Tw = new GameTestWorld(contentRoot);
        var cam = new SceneObject(Camera.MainCameraName);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 9.6f;
    }

    public GameTestWorld Tw { get; }

    public World World => Tw.World;

    public static Vector2 Pixel(float x, float y) => new(540 + 100 * x, 960 + 100 * y);

    public static Vector2 Pixel(Vector2 world) => Pixel(world.X, world.Y);

    public void Down(float x, float y, int finger = 0) => World.InputQueue.Enqueue(InputEvent.Down(finger, Pixel(x, y)));

    public void Move(float x, float y, int finger = 0) => World.InputQueue.Enqueue(InputEvent.Move(finger, Pixel(x, y)));

    public void Up(float x, float y, int finger = 0) => World.InputQueue.Enqueue(InputEvent.Up(finger, Pixel(x, y)));

    public void DownPixels(Vector2 pixels, int finger = 0) => World.InputQueue.Enqueue(InputEvent.Down(finger, pixels));

    public void MovePixels(Vector2 pixels, int finger = 0) => World.InputQueue.Enqueue(InputEvent.Move(finger, pixels));

    public void UpPixels(Vector2 pixels, int finger = 0) => World.InputQueue.Enqueue(InputEvent.Up(finger, pixels));

    public void Cancel(int finger = 0) => World.InputQueue.Enqueue(InputEvent.Cancel(finger));

    public void Step(int frames = 1) => Tw.Step(frames);

    /// <summary>An object at a world point on a layer, optionally drawn at a sorting order.</summary>
    public static SceneObject Place(string name, float x, float y, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (parent is not null) o.Transform.SetParent(parent);
        o.Transform.Position = new Vector3(x, y, 0);
        return o;
    }

    public void Dispose() => Tw.Dispose();
}
