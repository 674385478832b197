using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Rendering;

/// <summary>
/// Looks along its object's +z. Viewport coordinates run from 0,0 (bottom-left) to 1,1; screen
/// coordinates are the world's screen pixels, origin bottom-left; a viewport or screen point's z
/// is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraName = "Main Camera";

    public bool orthographic = true;

    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float fieldOfView = 60f;

    /// <summary>Cameras draw from low depth to high.</summary>
    public float depth;

    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>
    /// The first enabled camera on an active object named "Main Camera", else the first enabled
    /// camera on an active object, else null.
    /// </summary>
    public static Camera? Main => MainOf(World.Current);

    internal static Camera? MainOf(World world)
    {
        var cameras = world.Cameras;
        foreach (var c in cameras)
            if (c.IsActiveAndEnabled && c.SceneObject.Name == MainCameraName) return c;
        foreach (var c in cameras)
            if (c.IsActiveAndEnabled) return c;
        return null;
    }

    /// <summary>
    /// The camera whose view the screen shows: every camera clears the whole view, so the one with
    /// the highest <see cref="depth"/> covers the others; among equals the main camera.
    /// </summary>
    public static Camera? Showing => ShowingOf(World.Current);

    internal static Camera? ShowingOf(World world)
    {
        var top = MainOf(world);
        foreach (var c in world.Cameras)
            if (c.IsActiveAndEnabled && (top is null || c.depth > top.depth)) top = c;
        return top;
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.Cameras;

    /// <summary>Width over height of the world's screen.</summary>
    public float Aspect => World.Screen.Aspect;

    public int PixelWidth => World.Screen.Width;

    public int PixelHeight => World.Screen.Height;

    protected internal override void OnEnable()
    {
        if (!World.Cameras.Contains(this)) World.Cameras.Add(this);
    }

    protected internal override void OnDisable() => World.Cameras.Remove(this);

    /// <summary>Half the view's width and height in world units at a distance in front of the camera.</summary>
    private Vector2 HalfExtents(float distance)
    {
        var halfHeight = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var half = HalfExtents(local.Z);
        if (half.X == 0 || half.Y == 0) return new Vector3(0.5f, 0.5f, local.Z);
        return new Vector3(local.X / (2 * half.X) + 0.5f, local.Y / (2 * half.Y) + 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtents(viewport.Z);
        var local = new Vector3((viewport.X - 0.5f) * 2 * half.X, (viewport.Y - 0.5f) * 2 * half.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));
}
