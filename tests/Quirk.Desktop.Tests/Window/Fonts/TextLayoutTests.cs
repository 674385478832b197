using Quirk.Desktop.Window.Fonts;

namespace Quirk.Desktop.Tests.Window.Fonts;

public class TextLayoutTests
{
    [Theory]
    [InlineData("one two three", 0, "one two three")]
    [InlineData("one two three", 75, "one two|three")]
    [InlineData("one two three", 55, "one|two|three")]
    [InlineData("a\nb c\r\n", 0, "a|b c|")]
    [InlineData("abcdefgh", 30, "abc|def|gh")]        // a word alone too wide breaks inside
    [InlineData("ab  cd", 25, "ab|cd")]               // spaces at a break are dropped
    [InlineData("一二三四五", 20, "一二|三四|五")]      // no spaces: breaks between characters
    [InlineData("x", 1, "x")]                          // at least one character a line
    public void Lines_break_at_line_feeds_and_spaces_past_the_width(string text, float width, string expected)
    {
        var lines = new List<string>();
        TextLayout.Lines(text, width, s => s.Length * 10f, lines);
        Assert.Equal(expected, string.Join('|', lines));
    }
}
