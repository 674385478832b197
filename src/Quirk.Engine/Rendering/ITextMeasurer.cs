using System.Numerics;

namespace Quirk.Engine.Rendering;

/// <summary>Sizes of drawn text, from the host's font; the engine uses it for layout that depends on text.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="fontSize"/>, wrapped at <paramref name="maxWidth"/> when it is positive.</summary>
    Vector2 Measure(string text, float fontSize, float maxWidth);
}
