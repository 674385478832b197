using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Rendering;

/// <summary>A rectangle of a texture placed in the world: its pivot sits at the owner's position.</summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        UvRect = new Rect(rect.X / texture.Width, rect.Y / texture.Height, rect.Width / texture.Width, rect.Height / texture.Height);
        var size = new Vector2(rect.Width, rect.Height) / pixelsPerUnit;
        Bounds = new Bounds(new Vector3((new Vector2(0.5f) - pivot) * size, 0f), new Vector3(size, 0f));
    }

    /// <param name="rect">In texture pixels, origin at the texture's bottom-left.</param>
    /// <param name="pivot">Within the rectangle, 0,0 its bottom-left and 1,1 its top-right.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"rectangle {rect} is not inside the {texture.Width} x {texture.Height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = DefaultPixelsPerUnit)
        => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f), pixelsPerUnit);

    public string Name { get; set; } = "";

    public Texture2D Texture { get; }

    /// <summary>In texture pixels, origin at the texture's bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>Normalised within <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    /// <summary><see cref="Rect"/> in the texture's 0..1 coordinates.</summary>
    internal Rect UvRect { get; }

    public Vector2 PivotPixels => Pivot * Rect.Size;

    public float PixelsPerUnit { get; }

    /// <summary>In world units around the pivot, before the owner's transform.</summary>
    public Bounds Bounds { get; }

    public override string ToString() => Name;
}
