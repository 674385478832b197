using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>
/// Screen points against UI rectangles. The camera is the one a canvas is seen through: null for a
/// screen-space overlay, whose world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: along +z from far in front for an overlay, from the camera otherwise.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Camera? camera, Vector2 screenPoint)
    {
        if (camera is null) return (new Vector3(screenPoint, -100000f), Vector3.UnitZ);
        var near = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        if (camera.orthographic) return (near, camera.Transform.Forward);
        var far = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        return (camera.Transform.Position, Vector3.Normalize(far - camera.Transform.Position));
    }

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in the rectangle's local units.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!LocalHit(rect, screenPoint, camera, out var local)) return false;
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world units.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!LocalHit(rect, screenPoint, camera, out var local)) return false;
        worldPoint = rect.TransformPoint(local);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && Inside(rect.Rect, p);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        var p = camera is null ? worldPoint : camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Inside or on the edges.</summary>
    internal static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    private static bool LocalHit(Transform t, Vector2 screenPoint, Camera? camera, out Vector3 local)
    {
        local = default;
        var (origin, direction) = ScreenPointToRay(camera, screenPoint);
        var toLocal = t.WorldToLocalMatrix;
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        var s = -o.Z / d.Z;
        local = o + d * s;
        local.Z = 0;
        return true;
    }
}
