/*
 * Checks which fonts FontLibrary accepts, using a real font from the machine that the tests cut
 * short or alter in memory. A refused file is skipped, and the constructor throws only when no
 * file is left.
 */
using Quirk.Desktop.Tests.Support;
using Quirk.Desktop.Window.Fonts;

namespace Quirk.Desktop.Tests.Window.Fonts;

public sealed class FontFilesTests
{
    private static readonly string Good = FontLocator.Find(null, _ => { })[0];

    [Fact]
    public void A_file_that_is_no_whole_single_font_is_left_out_and_the_others_still_draw()
    {
        using var dir = new TempDir();
        dir.Write("collection.ttc", "ttcf and nothing a font reader could use");
        var real = File.ReadAllBytes(Good);
        // Half a font still starts with a valid header, so only a check of where the tables end
        // can refuse it.
        File.WriteAllBytes(dir["cut.ttf"], real[..(real.Length / 2)]);

        var library = new FontLibrary([dir["collection.ttc"], dir["cut.ttf"], Good]);
        Assert.Equal([Good], library.Files);
        Assert.Throws<ArgumentException>(() => new FontLibrary([dir["collection.ttc"]]));
    }

    [Fact]
    public void A_font_is_whole_only_when_its_tables_lie_inside_the_file()
    {
        var real = File.ReadAllBytes(Good);
        Assert.True(FontLibrary.IsSingleFont(real));
        Assert.False(FontLibrary.IsSingleFont(real.AsSpan(0, 11)));
        // These 28 bytes hold the header and one table record, so the tables themselves lie past
        // the end.
        Assert.False(FontLibrary.IsSingleFont(real.AsSpan(0, 12 + 16)));
        // Only the first four bytes differ from the accepted font, so the collection tag alone
        // causes the refusal.
        var collection = (byte[])real.Clone();
        "ttcf"u8.CopyTo(collection);
        Assert.False(FontLibrary.IsSingleFont(collection));
        var noTables = (byte[])real.Clone();
        // Bytes 4 and 5 hold the table count.
        noTables[4] = noTables[5] = 0;
        Assert.False(FontLibrary.IsSingleFont(noTables));
    }

    [Theory]
    [InlineData("/usr/share/fonts/a/DroidSansFallbackFull.ttf", true)]
    [InlineData("/usr/share/fonts/a/Font.OTF", true)]
    [InlineData("/usr/share/fonts/a/NotoSansCJK-Regular.ttc", false)]
    [InlineData("/usr/share/fonts/a/font.pcf.gz", false)]
    public void Only_single_font_files_are_looked_for(string file, bool readable) =>
        Assert.Equal(readable, FontLocator.Readable(file));
}
