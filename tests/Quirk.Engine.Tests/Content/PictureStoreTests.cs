/*
 * Checks how SVG pictures become textures: their size is known before drawing, their pixels are
 * made on first use, and drawn pixels are kept in memory and, when a folder is set, in files
 * there. PictureStore is static, so its folder, limits and counters outlive a test; Dispose puts
 * the settings back, and tests compare counters with an earlier reading. A new TestWorld after
 * ClearMemory plays the part of the next run. Other tests fill a small mounted disk to see how
 * saves and the picture folder share it, and check the run-coded file format on its own.
 */
using Quirk.Engine.Content;
using Quirk.Engine.IO;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Support;
using Quirk.Testing;

namespace Quirk.Engine.Tests.Content;

[Collection(WorldCollection.Name)]
public sealed class PictureStoreTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quirk-picture-tests", Guid.NewGuid().ToString("N"));

    public PictureStoreTests() => Directory.CreateDirectory(Path.Combine(root, "content", "Pictures"));

    /// <summary>
    /// Background work has to end first, or it could still use the folder while the settings change
    /// and the directory is deleted. The limits go back to 256 MiB for the folder and 64 MiB for
    /// the reserve.
    /// </summary>
    public void Dispose()
    {
        PictureStore.WaitForBackground();
        PictureStore.FreeSpace = dir => new DriveInfo(dir).AvailableFreeSpace;
        PictureStore.MaxBytes = 256L << 20;
        PictureStore.ReserveBytes = 64L << 20;
        PictureStore.Folder = null;
        PictureStore.ClearMemory();
        Directory.Delete(root, true);
    }

    private string Content => Path.Combine(root, "content");

    /// <summary>
    /// The default body is red in the upper half and green in the lower. Texture rows count from
    /// the bottom, so in a 40 x 20 picture GetPixel32(0, 19) is red and pixel 0 is green.
    /// </summary>
    private void Svg(string name, string rootAttributes, string body = "<rect width='40' height='10' fill='#FF0000'/><rect y='10' width='40' height='10' fill='#00FF00'/>")
        => File.WriteAllText(Path.Combine(Content, "Pictures", name + ".svg"), $"<svg xmlns='http://www.w3.org/2000/svg' {rootAttributes}>{body}</svg>");

    /// <summary>
    /// A width or height wins over the viewBox, and a missing one is taken from it: width 100 with
    /// a viewBox of 30 x 40 gives 100 x 40. Asking for Pixels is what makes the texture draw.
    /// </summary>
    [Theory]
    [InlineData("width='40' height='20'", 40, 20)]
    [InlineData("width='40px' height='20px' viewBox='0 0 80 40'", 40, 20)]
    [InlineData("viewBox='-80 -32 160 64'", 160, 64)]
    [InlineData("width='100' viewBox='0 0 30 40'", 100, 40)]
    // Read by the full reader: a percentage, a fraction, no size at all.
    [InlineData("width='100%' height='100%' viewBox='0 0 30 40'", 30, 40)]
    [InlineData("width='10.5' height='7.25'", 10, 7)]
    public void A_picture_knows_its_size_before_any_pixel_is_drawn(string attributes, int width, int height)
    {
        Svg("p", attributes);
        using var tw = new TestWorld(Content);
        var texture = Resources.Load<Texture2D>("Pictures/p")!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.False(texture.HasPixels);
        Assert.True(texture.IsPristine);
        Assert.Equal(width * height, texture.Pixels.Length);
        Assert.True(texture.HasPixels);
    }

    [Fact]
    public void Pictures_drawn_once_are_read_back_from_the_folder_by_the_next_run_and_a_changed_file_is_drawn_anew()
    {
        Svg("flag", "width='40' height='20'");
        PictureStore.Folder = Path.Combine(root, "cache");
        Color32[] first;
        using (var tw = new TestWorld(Content)) first = Resources.Load<Texture2D>("Pictures/flag")!.GetPixels32();
        PictureStore.ClearMemory();

        // The counters run on for the whole process, so only their growth means anything: here one
        // more read from disk and no more drawn.
        var (drawn, read) = (PictureStore.Drawn, PictureStore.ReadFromDisk);
        using (var tw = new TestWorld(Content)) Assert.Equal(first, Resources.Load<Texture2D>("Pictures/flag")!.GetPixels32());
        Assert.Equal((drawn, read + 1), (PictureStore.Drawn, PictureStore.ReadFromDisk));

        PictureStore.ClearMemory();
        // Same name and same size but another body, so a store that went by either of those would
        // show the old red and green instead of blue.
        Svg("flag", "width='40' height='20'", "<rect width='40' height='20' fill='#0000FF'/>");
        using (var tw = new TestWorld(Content)) Assert.Equal(new Color32(0, 0, 255, 255), Resources.Load<Texture2D>("Pictures/flag")!.GetPixel32(5, 5));
        Assert.Equal(drawn + 1, PictureStore.Drawn);
    }

    /// <summary>
    /// Exactly 64 MiB free leaves nothing above the reserve, so no file is written; 100,000 bytes
    /// more leave room for this small picture. The texture must come out right in both cases.
    /// </summary>
    [Theory]
    [InlineData(64L << 20, 0)]
    [InlineData((64L << 20) + 100_000, 1)]
    public void A_picture_goes_into_the_folder_only_while_the_disk_keeps_its_reserve_for_the_saves(long free, int files)
    {
        Svg("flag", "width='40' height='20'");
        PictureStore.Folder = Path.Combine(root, "cache");
        PictureStore.FreeSpace = _ => free;

        using (var tw = new TestWorld(Content)) Assert.Equal(new Color32(255, 0, 0, 255), Resources.Load<Texture2D>("Pictures/flag")!.GetPixel32(0, 19));

        Assert.Equal(files, Directory.GetFiles(PictureStore.Folder).Length);
    }

    [Fact]
    public void The_folder_is_kept_to_its_size_while_the_game_runs_oldest_first()
    {
        var cache = Path.Combine(root, "cache");
        // Setting Folder comes before the writes below because it also creates the directory;
        // nothing else in this test does.
        PictureStore.Folder = cache;
        PictureStore.MaxBytes = 10_000;
        for (var i = 0; i < 3; i++)
        {
            var f = Path.Combine(cache, $"old{i}.qpx");
            File.WriteAllBytes(f, new byte[4_000]);
            // Age is judged by last access, so old0 is the oldest. Removing it brings 12,000 bytes
            // down to 8,000, which is within the limit, and the other two stay.
            File.SetLastAccessTimeUtc(f, new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }
        // Counted at start: 12,000 bytes, over the limit.
        PictureStore.Trim();
        Assert.Equal(["old1.qpx", "old2.qpx"], Directory.GetFiles(cache).Select(Path.GetFileName).Order());

        // A picture drawn now takes the folder past its limit again: the oldest goes, without waiting for the next start.
        Svg("big", "width='200' height='200'", "<rect width='200' height='200' fill='#123456'/><circle cx='50' cy='50' r='40' fill='#FF0000'/>");
        using (var tw = new TestWorld(Content)) _ = Resources.Load<Texture2D>("Pictures/big")!.Pixels.Length;
        // The removal may still be under way when Pixels returns, so the test polls for it. With
        // 8,000 bytes in the folder, a new file of more than 2,000 is enough to push old1 out.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(Path.Combine(cache, "old1.qpx")), TimeSpan.FromSeconds(30)));
        Assert.True(Directory.GetFiles(cache).Sum(f => new FileInfo(f).Length) <= 10_000);
    }

    [SkippableFact]
    public void A_save_on_a_full_disk_with_nothing_to_give_way_fails_whole_and_leaves_no_temporary_file()
    {
        using var disk = Mount.SmallDisk(256 << 10, out var why);
        Skip.If(disk is null, why);
        var prefs = Path.Combine(disk.Path, "prefs.json");
        File.WriteAllText(prefs, "old");
        // Fills the disk until a write fails for lack of space. The filter lets any other
        // IOException fail the test instead of passing for a full disk.
        try
        {
            using var fill = new FileStream(Path.Combine(disk.Path, "other"), FileMode.Create);
            while (true) fill.Write(new byte[16 * 1024]);
        }
        catch (IOException e) when (AtomicFile.IsNoSpace(e))
        {
        }

        // The text is far larger than what can be left on the disk, and there is no picture folder
        // to empty, so the error must reach the caller with the old text intact.
        var failed = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(prefs, new string('x', 100_000)));

        Assert.True(AtomicFile.IsNoSpace(failed));
        Assert.Equal("old", File.ReadAllText(prefs));
        Assert.False(File.Exists(prefs + ".tmp"));
    }

    [SkippableFact]
    public void A_save_that_finds_the_disk_full_makes_the_folder_give_way_and_then_goes_through()
    {
        using var disk = Mount.SmallDisk(1 << 20, out var why);
        Skip.If(disk is null, why);
        var cache = Path.Combine(disk.Path, "cache", "pictures");
        PictureStore.Folder = cache;
        // The cache has taken the last of the disk.
        try
        {
            using var fill = new FileStream(Path.Combine(cache, "filler.qpx"), FileMode.Create);
            while (true) fill.Write(new byte[64 * 1024]);
        }
        catch (IOException e) when (AtomicFile.IsNoSpace(e))
        {
        }
        var prefs = Path.Combine(disk.Path, "prefs.json");
        var text = new string('x', 100_000);

        // This write meets the full disk, and the store's files are deleted to make room for it.
        AtomicFile.WriteAllText(prefs, text);

        Assert.Equal(text, File.ReadAllText(prefs));
        Assert.Empty(Directory.GetFiles(cache));
        Assert.False(File.Exists(prefs + ".tmp"));
        // And it takes nothing more in this run, however much room there is.
        PictureStore.ReserveBytes = 0;
        // With no reserve and endless free space, neither limit can be the reason for an empty
        // folder; what is left is that the store has stopped writing.
        PictureStore.FreeSpace = _ => long.MaxValue / 2;
        Svg("flag", "width='40' height='20'");
        using (var tw = new TestWorld(Content)) _ = Resources.Load<Texture2D>("Pictures/flag")!.Pixels.Length;
        // Without this wait a late background write could land after the check and go unnoticed.
        PictureStore.WaitForBackground();
        Assert.Empty(Directory.GetFiles(cache));
        // The disk is unmounted when the method ends, before Dispose runs, so the store has to let
        // go of its folder here.
        PictureStore.Folder = null;
    }

    [Fact]
    public void A_damaged_cache_file_is_drawn_again_instead_of_shown()
    {
        Svg("flag", "width='40' height='20'");
        PictureStore.Folder = Path.Combine(root, "cache");
        using (var tw = new TestWorld(Content)) _ = Resources.Load<Texture2D>("Pictures/flag")!.Pixels.Length;
        var file = Assert.Single(Directory.GetFiles(PictureStore.Folder));
        var bytes = File.ReadAllBytes(file);
        // Cutting three bytes off the end leaves a file that is found but cannot be decoded in
        // full.
        File.WriteAllBytes(file, bytes[..^3]);
        PictureStore.ClearMemory();

        var drawn = PictureStore.Drawn;
        using (var tw = new TestWorld(Content)) Assert.Equal(new Color32(255, 0, 0, 255), Resources.Load<Texture2D>("Pictures/flag")!.GetPixel32(0, 19));
        Assert.Equal(drawn + 1, PictureStore.Drawn);
    }

    /// <summary>
    /// Half of 40 x 20 is 20 x 10, or 200 pixels. Index 9 * 20 starts the top row, which is red,
    /// and index 0 the bottom row, which is green.
    /// </summary>
    [Fact]
    public void A_picture_drawn_smaller_is_the_same_picture_at_a_lower_resolution()
    {
        Svg("flag", "width='40' height='20'");
        using var tw = new TestWorld(Content);
        var source = Resources.Load<Texture2D>("Pictures/flag")!.Source!;
        Assert.Equal((20, 10), source.SizeAt(0.5f));
        var half = source.Read(0.5f);
        Assert.Equal(200, half.Length);
        Assert.Equal(new Color32(255, 0, 0, 255), half[9 * 20]);
        Assert.Equal(new Color32(0, 255, 0, 255), half[0]);
    }

    [Fact]
    public void Writing_into_a_picture_copies_it_first_and_ends_its_pristine_state()
    {
        Svg("flag", "width='40' height='20'");
        using var tw = new TestWorld(Content);
        var texture = Resources.Load<Texture2D>("Pictures/flag")!;
        // Taken before the write, so it shows whether SetPixel32 changed the source's pixels or
        // the texture's own copy.
        var shared = texture.Source!.Read(1f);
        texture.SetPixel32(0, 0, Color32.Black);
        Assert.False(texture.IsPristine);
        Assert.Equal(Color32.Black, texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), shared[0]);

        // The same rule for Fill: a second texture on the same source is painted white, and the
        // source must still read green.
        var other = new Texture2D(40, 20, texture.Source!);
        other.Fill(Color32.White);
        Assert.Equal(new Color32(0, 255, 0, 255), texture.Source!.Read(1f)[0]);
    }

    /// <summary>
    /// One unbroken run, pixels that all differ, runs of five white broken by four differing pixels
    /// and crossing row ends, and a single clear pixel.
    /// </summary>
    public static TheoryData<Color32[], int, int> Runs => new()
    {
        { Enumerable.Repeat(new Color32(1, 2, 3, 4), 12).ToArray(), 4, 3 },
        { Enumerable.Range(0, 30).Select(i => new Color32((byte)i, (byte)(i * 7), 0, 255)).ToArray(), 6, 5 },
        { Enumerable.Range(0, 40).Select(i => i % 9 < 5 ? Color32.White : new Color32((byte)i, 0, 0, (byte)(i * 3))).ToArray(), 8, 5 },
        { [Color32.Clear], 1, 1 },
    };

    /// <summary>
    /// Decode answers null instead of throwing or giving partial pixels. The cases are a width that
    /// does not match, one byte missing, one byte too many, and a file cut down to its first 12
    /// bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Pixels_coded_in_runs_read_back_exactly_and_any_damage_reads_as_missing(Color32[] pixels, int width, int height)
    {
        var bytes = PixelRunFile.Encode(pixels, width, height);
        Assert.Equal(pixels, PixelRunFile.Decode(bytes, width, height));
        Assert.Null(PixelRunFile.Decode(bytes, width + 1, height));
        Assert.Null(PixelRunFile.Decode(bytes[..^1], width, height));
        Assert.Null(PixelRunFile.Decode([.. bytes, 0], width, height));
        Assert.Null(PixelRunFile.Decode(bytes[..12], width, height));
    }
}
