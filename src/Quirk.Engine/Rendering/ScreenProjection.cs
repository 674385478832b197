using System.Numerics;

namespace Quirk.Engine.Rendering;

/// <summary>World points to screen pixels for one frame: an affine map for orthographic cameras, the camera's own conversion otherwise.</summary>
internal readonly struct ScreenProjection
{
    private readonly Matrix4x4 matrix;
    private readonly Camera? perspective;

    private ScreenProjection(Matrix4x4 matrix, Camera? perspective)
    {
        this.matrix = matrix;
        this.perspective = perspective;
    }

    /// <summary>World units are screen pixels (screen-space canvases).</summary>
    public static ScreenProjection Identity => new(Matrix4x4.Identity, null);

    public static ScreenProjection For(Camera camera)
    {
        if (!camera.orthographic) return new ScreenProjection(Matrix4x4.Identity, camera);
        var t = camera.Transform;
        var halfHeight = camera.orthographicSize;
        var halfWidth = halfHeight * camera.Aspect;
        if (halfHeight == 0 || halfWidth == 0) return new ScreenProjection(Matrix4x4.CreateScale(0), null);
        var w = camera.PixelWidth;
        var h = camera.PixelHeight;
        var m = Matrix4x4.CreateTranslation(-t.Position)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation))
                * Matrix4x4.CreateScale(w / (2 * halfWidth), h / (2 * halfHeight), 1f)
                * Matrix4x4.CreateTranslation(w / 2f, h / 2f, 0f);
        return new ScreenProjection(m, null);
    }

    /// <summary>Screen x and y, and z the distance in front of the camera.</summary>
    public Vector3 Project(Vector3 world) => perspective is null ? Vector3.Transform(world, matrix) : perspective.WorldToScreenPoint(world);
}
