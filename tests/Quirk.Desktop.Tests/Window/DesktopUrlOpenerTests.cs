/*
 * Checks DesktopUrlOpener.SchemeOf row by row: text that opens with a scheme and a colon gives
 * that scheme in lower case, while a leading dash, colon or slash, a space or a line feed gives
 * null.
 */
using Quirk.Desktop.Window;

namespace Quirk.Desktop.Tests.Window;

public sealed class DesktopUrlOpenerTests
{
    [Theory]
    [InlineData("market://details?id=com.quirk.game", "market")]
    [InlineData("HTTPS://www.example.org/page", "https")]
    [InlineData("fb://page/123", "fb")]
    [InlineData("x-scheme+1.a:rest", "x-scheme+1.a")]
    [InlineData("--help", null)]
    [InlineData("-x:y", null)]
    [InlineData(":nothing", null)]
    [InlineData("no scheme", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("a b:c", null)]
    [InlineData("https://a\nb", null)]
    public void Only_what_starts_like_an_address_is_handed_to_the_desktop(string url, string? scheme) =>
        Assert.Equal(scheme, DesktopUrlOpener.SchemeOf(url));
}
