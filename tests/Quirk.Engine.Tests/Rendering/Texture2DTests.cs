/*
 * Checks Texture2D's pixel writes and reads on small textures whose results can be worked out by
 * hand. Coordinates count from the bottom left, and each test builds its own texture, so nothing
 * passes between them. Writes widen a dirty region, which TakeDirtyRegion returns and clears.
 * Tests that check a region take it once first, because a new texture starts out wholly dirty.
 */
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Tests.Rendering;

public sealed class Texture2DTests
{
    private static readonly Color32 A = new(10, 20, 30, 255);

    [Fact]
    public void Writes_outside_are_ignored_and_reads_outside_take_the_edge()
    {
        var t = new Texture2D(4, 3);
        t.SetPixel32(-1, 0, A);
        t.SetPixel32(4, 0, A);
        t.SetPixel32(0, 3, A);
        // The block covers x and y from -2 to 0, so of its nine pixels only the last, at (0, 0),
        // lies inside the texture.
        t.SetPixels32(-2, -2, 3, 3, Enumerable.Repeat(A, 9).ToArray());
        Assert.Equal(1, t.GetPixels32().Count(p => p == A));
        Assert.Equal(A, t.GetPixel32(0, 0));
        Assert.Equal(A, t.GetPixel32(-5, -5));

        // The block starts on the top right pixel, so just its first colour lands. Reading (10,
        // 10) is then clamped to (3, 2).
        t.SetPixels32(3, 2, 2, 2, [A, A, A, Color32.White]);
        Assert.Equal(A, t.GetPixel32(3, 2));
        Assert.Equal(A, t.GetPixel32(10, 10));
    }

    [Fact]
    public void Blocks_run_row_by_row_from_the_bottom()
    {
        var t = new Texture2D(3, 3);
        Color32 P(byte i) => new(i, 0, 0, 255);
        t.SetPixels32(1, 1, 2, 2, [P(1), P(2), P(3), P(4)]);
        Assert.Equal((P(1), P(2), P(3), P(4)), (t.GetPixel32(1, 1), t.GetPixel32(2, 1), t.GetPixel32(1, 2), t.GetPixel32(2, 2)));
        Assert.Equal([P(1), P(2), P(3), P(4)], t.GetPixels32(1, 1, 2, 2));
        t.SetPixels(0, 0, 1, 2, [Color.White, Color.Red]);
        Assert.Equal(Color.Red, t.GetPixel(0, 1));
    }

    [Fact]
    public void Dirty_region_is_the_union_of_writes_since_it_was_taken()
    {
        var t = new Texture2D(10, 10);
        Assert.Equal(new RectInt(0, 0, 10, 10), t.TakeDirtyRegion());
        Assert.Null(t.TakeDirtyRegion());

        // Version moves with Apply, not with the writes themselves.
        var v = t.Version;
        t.SetPixel32(2, 3, A);
        t.SetPixels32(5, 6, 2, 3, Enumerable.Repeat(A, 6).ToArray());
        t.SetPixel32(50, 50, A);
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        // Over both writes x runs from 2 to 6 and y from 3 to 8; the one at (50, 50) must not
        // stretch the box.
        Assert.Equal(new RectInt(2, 3, 5, 6), t.TakeDirtyRegion());
        Assert.Null(t.DirtyRegion);
    }

    [Fact]
    public void A_filled_rectangle_is_clipped_to_the_texture_and_marks_only_what_it_wrote()
    {
        var t = new Texture2D(5, 4);
        t.TakeDirtyRegion();
        // Clipping leaves x 0 to 1 and y 2 to 3. The next two calls, one of zero width and one
        // wholly outside, must leave the region alone.
        t.FillRect(-2, 2, 4, 5, A);
        t.FillRect(1, 0, 0, 3, A);
        t.FillRect(9, 9, 2, 2, A);
        var filled = new List<(int, int)>();
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 5; x++)
                if (t.GetPixel32(x, y) == A) filled.Add((x, y));
        Assert.Equal([(0, 2), (1, 2), (0, 3), (1, 3)], filled);
        Assert.Equal(new RectInt(0, 2, 2, 2), t.TakeDirtyRegion());
    }

    [Fact]
    public void Pixels_written_by_index_land_in_order_and_mark_the_box_around_them()
    {
        var t = new Texture2D(8, 4);
        t.TakeDirtyRegion();
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var version = t.Version;
        // (1, 2), (6, 1), (1, 2) again, and two indices past the texture.
        t.SetPixels32([2 * 8 + 1, 1 * 8 + 6, 2 * 8 + 1, 32, -1], [red, red, blue, red, red]);

        Assert.Equal(blue, t.GetPixel32(1, 2));
        Assert.Equal(red, t.GetPixel32(6, 1));
        // A new texture is transparent, so a nonzero alpha counts the pixels written.
        Assert.Equal(2, t.Pixels.ToArray().Count(p => p.A != 0));
        Assert.Equal(new RectInt(1, 1, 6, 2), t.DirtyRegion);
        Assert.Equal(version, t.Version);

        t.TakeDirtyRegion();
        t.SetPixels32([40], [red]);
        Assert.Null(t.DirtyRegion);
    }

    [Fact]
    public void Bilinear_sample_mixes_the_nearest_pixel_centres()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        t.SetPixel(0, 1, Color.Black);
        t.SetPixel(1, 1, Color.White);

        // Pixel centres lie at 0.25 and 0.75 across, so u = 0.375 gives 0.375 * 2 - 0.5 = 0.25 of
        // the way from black to white. The rows are equal, so v has no effect, and u = 2 is held
        // at the right edge.
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).R, 3);
        Assert.Equal(0f, t.GetPixelBilinear(0.25f, 0.9f).R, 3);
        Assert.Equal(1f, t.GetPixelBilinear(0.75f, 0.1f).R, 3);
        Assert.Equal(0.25f, t.GetPixelBilinear(0.375f, 0.5f).R, 3);
        Assert.Equal(1f, t.GetPixelBilinear(2f, -1f).R, 3);
    }

    [Fact]
    public void Duplicate_has_its_own_pixels()
    {
        var t = new Texture2D(2, 2) { Name = "pic" };
        t.SetPixel32(0, 0, A);
        var d = t.Duplicate();
        d.SetPixel32(0, 0, Color32.White);
        Assert.Equal((A, Color32.White, "pic", ""), (t.GetPixel32(0, 0), d.GetPixel32(0, 0), d.Name, d.ResourcePath));
    }
}
