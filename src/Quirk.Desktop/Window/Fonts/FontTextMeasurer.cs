using System.Numerics;
using Quirk.Engine.Rendering;

namespace Quirk.Desktop.Window.Fonts;

/// <summary>Sizes text with the window's own font, so layout matches what is drawn.</summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, float maxWidth) => fonts.Measure(text, fontSize, maxWidth);
}
