namespace Quirk.Engine.Rendering;

/// <summary>Anything drawn with a tint colour (sprite renderers, images, labels); tweens fade it.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
