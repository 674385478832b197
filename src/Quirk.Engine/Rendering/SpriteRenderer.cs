using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted, in sorting order.</summary>
public sealed class SpriteRenderer : Behaviour, IColorTarget
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>Higher draws later (on top); equal orders draw by depth.</summary>
    public int sortingOrder;

    public bool flipX;
    public bool flipY;

    Color IColorTarget.Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The sprite's box in world units (a box at the object's position when there is no sprite).</summary>
    public Bounds Bounds
    {
        get
        {
            if (sprite is null) return new Bounds(Transform.Position, Vector3.Zero);
            var local = sprite.Bounds;
            var min = local.Min;
            var max = local.Max;
            if (flipX) (min.X, max.X) = (-max.X, -min.X);
            if (flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
            var m = Transform.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
            var b = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
            var c = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
            var d = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
            var lo = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var hi = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            return Bounds.FromMinMax(lo, hi);
        }
    }
}
