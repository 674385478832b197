/*
 * Checks that RegularFile reads ordinary files within a size limit and refuses pipes, folders,
 * devices and broken links, and that AtomicFile.MoveAside can rename such things out of the way.
 * OddFiles.Make puts the odd entry at a path inside a folder made for the test, and the read, open
 * or move is then tried on that path.
 */
using System.Text;
using Quirk.Engine.IO;
using Quirk.Testing;

namespace Quirk.Engine.Tests.IO;

public sealed class RegularFileTests : IDisposable
{
    private readonly string dir = WorldHarness.NewDataDir();

    public RegularFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    [Theory]
    [InlineData("a pipe", "is a pipe, not a regular file")]
    [InlineData("a folder", "is a folder, not a regular file")]
    [InlineData("a link to a device", "is a character device, not a regular file")]
    public async Task Something_other_than_a_regular_file_is_refused_at_once(string what, string problem)
    {
        var path = PathOf("f");
        OddFiles.Make(what, path);

        // Opening a pipe that has no writer can block for good. Running the read as a task with a
        // time limit turns such a hang into a TimeoutException, which fails the test as the wrong
        // exception type.
        var read = Task.Run(() => RegularFile.ReadAllBytes(path, 1 << 20));
        var e = await Assert.ThrowsAsync<UnsuitableFileException>(() => read.WaitAsync(TimeSpan.FromSeconds(20)));

        Assert.Equal((path, problem), (e.FilePath, e.Problem));
        Assert.True(RegularFile.IsSomethingElse(path));
    }

    [Theory]
    [InlineData("a dangling link")]
    [InlineData("a loop of links")]
    public void A_link_that_leads_to_no_file_is_something_else_and_reads_as_an_error(string what)
    {
        var path = PathOf("f");
        OddFiles.Make(what, path);

        Assert.True(RegularFile.IsSomethingElse(path));
        // ThrowsAny also accepts types derived from IOException, so the two kinds of broken link
        // may fail differently.
        Assert.ThrowsAny<IOException>(() => RegularFile.ReadAllBytes(path, 100));
    }

    [Fact]
    public void A_file_up_to_the_limit_is_read_whole_and_one_past_it_is_refused_before_any_of_it_is_read()
    {
        var path = PathOf("f");
        // The cast wraps after 255, so the content repeats 0 to 255 and a shifted or cut read
        // would not compare equal.
        var bytes = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);

        // The limit is inclusive: 10,000 bytes pass a limit of 10,000 and fail one of 9,999.
        Assert.Equal(bytes, RegularFile.ReadAllBytes(path, 10_000));
        var e = Assert.Throws<UnsuitableFileException>(() => RegularFile.ReadAllBytes(path, 9_999));
        Assert.Equal("is larger than 9999 bytes", e.Problem);
        // The message gives a limit of 4 << 20 bytes as 4 MB, while 9,999 above is given in bytes.
        Assert.Equal("is larger than 4 MB", Assert.Throws<UnsuitableFileException>(() => RegularFile.OpenRead(PathOfLong(), 4 << 20)).Problem);
        Assert.False(RegularFile.IsSomethingElse(path));
        // A missing path is not something else, so callers can tell nothing there from a wrong
        // thing there.
        Assert.False(RegularFile.IsSomethingElse(PathOf("missing")));
    }

    private string PathOfLong()
    {
        var path = PathOf("long");
        using var f = new FileStream(path, FileMode.Create);
        // Sets the length to one byte past 4 MB without writing any content.
        f.SetLength((4 << 20) + 1);
        return path;
    }

    [Fact]
    public void Text_skips_a_byte_order_mark_decodes_as_told_and_an_empty_file_is_empty()
    {
        var path = PathOf("t");
        // Three bytes of UTF-8 byte order mark, then the text, in which é takes two bytes. Only
        // the mark may be missing from the result.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "héllo"u8]);
        Assert.Equal("héllo", RegularFile.ReadAllText(path, 100));
        // 0xFF never occurs in valid UTF-8, so the strict encoding passed below has to throw; a
        // lenient one would put in a replacement character.
        File.WriteAllBytes(path, [0x68, 0xFF]);
        Assert.Throws<DecoderFallbackException>(() => RegularFile.ReadAllText(path, 100, new UTF8Encoding(false, throwOnInvalidBytes: true)));
        File.WriteAllBytes(path, []);
        Assert.Equal("", RegularFile.ReadAllText(path, 100));
    }

    [Fact]
    public void A_file_that_a_writer_holds_for_itself_is_not_read()
    {
        var path = PathOf("f");
        File.WriteAllText(path, "x");
        // FileShare.None refuses other opens for as long as this stream lives. The same read
        // succeeds once it is disposed.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 100));
        Assert.Equal("x"u8.ToArray(), RegularFile.ReadAllBytes(path, 100));
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a dangling link")]
    [InlineData("a pipe")]
    public void Something_else_is_moved_aside_as_it_is(string what)
    {
        var path = PathOf("prefs.json");
        OddFiles.Make(what, path);

        var aside = AtomicFile.MoveAside(path, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

        Assert.Equal(path + ".corrupt-20260102T030405Z", aside);
        // Nothing is left at the old path, and the moved entry is still of its odd kind: it was
        // renamed, not followed or copied.
        Assert.False(RegularFile.IsSomethingElse(path));
        Assert.True(RegularFile.IsSomethingElse(aside));
    }
}
