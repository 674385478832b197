/*
 * Checks that a damaged font costs only itself: FontLibrary skips a file it can't read, keeps the
 * rest in Files, and throws when nothing is left. FontLocator supplies a real font, so the machine
 * must have one, and its Readable judges a path by its extension, ignoring case.
 */
using Quirk.Desktop.Tests.Support;
using Quirk.Desktop.Window;

namespace Quirk.Desktop.Tests.Window;

public sealed class FontFilesTests
{
    [Fact]
    public void A_font_file_that_cannot_be_read_is_left_out_and_the_others_still_draw()
    {
        using var dir = new TempDir();
        dir.Write("collection.ttc", "ttcf and nothing a font reader could use");
        var good = FontLocator.Find(null, _ => { })[0];
        var library = new FontLibrary([dir["collection.ttc"], good]);
        Assert.Equal([good], library.Files);
        Assert.Throws<ArgumentException>(() => new FontLibrary([dir["collection.ttc"]]));
    }

    [Theory]
    [InlineData("/usr/share/fonts/a/DroidSansFallbackFull.ttf", true)]
    [InlineData("/usr/share/fonts/a/Font.OTF", true)]
    [InlineData("/usr/share/fonts/a/NotoSansCJK-Regular.ttc", false)]
    [InlineData("/usr/share/fonts/a/font.pcf.gz", false)]
    public void Only_single_font_files_are_taken(string file, bool readable) =>
        Assert.Equal(readable, FontLocator.Readable(file));
}
