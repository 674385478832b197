using System.Numerics;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Tests.Rendering;

public sealed class TextMeasurerTests
{
    // Font size 10: a glyph 5 wide, a line 12 high; 40 wide holds 8 glyphs.
    [Theory]
    [InlineData("Hi", 0f, 10f, 12f)]
    [InlineData("Hi\nthere", 0f, 25f, 24f)]
    [InlineData("Hi\r\nthere\n", 0f, 25f, 36f)]
    [InlineData("one two three", 40f, 35f, 24f)]              // "one two" / "three"
    [InlineData("abcdefghijkl", 40f, 40f, 24f)]               // a word too wide is cut
    [InlineData("ab  cd efghij\nxy", 40f, 30f, 36f)]          // "ab  cd" / "efghij" / "xy"
    public void Lines_break_at_line_feeds_and_wrap_at_spaces(string text, float maxWidth, float width, float height)
        => Assert.Equal(new Vector2(width, height), AverageGlyphTextMeasurer.Instance.Measure(text, 10, maxWidth));
}
