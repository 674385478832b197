/*
 * Loads small pictures through the resource system and checks what comes out: pixels, sprite
 * geometry, caching and error reports. Most tests open a TestWorld on a content root, either the
 * shared fixtures or a temporary folder written by the test, and the static Resources.Load then
 * reads from that world. The world must therefore exist before the first load. Temporary folders
 * carry a fresh GUID and are deleted in a finally block, so a failed assertion leaves nothing for
 * the next run.
 */
using System.Numerics;
using Quirk.Engine.Content;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Support;
using StbImageWriteSharp;

namespace Quirk.Engine.Tests.Content;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which the static
/// Resources and engine calls need, since they work on the world currently open.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class PictureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 HalfBlue = new(0, 0, 255, 128);

    [Fact]
    public void Svg_is_rasterised_top_up_with_a_centred_sprite_at_100_pixels_per_unit()
    {
        using var tw = new TestWorld(Fixtures.Root);
        var sprite = Resources.Load<Sprite>("Pictures/flag")!;
        var t = sprite.Texture;
        Assert.Equal((40, 20), (t.Width, t.Height));
        Assert.Equal("Pictures/flag", t.ResourcePath);

        // The SVG's top half is red: the texture's upper rows (row 0 is the bottom).
        Assert.Equal(Red, t.GetPixel32(0, 19));
        // Of the 20 rows, 10 to 19 are red and 0 to 9 green, so this pixel and (19, 9) below sit
        // on either side of the border.
        Assert.Equal(Red, t.GetPixel32(39, 10));
        Assert.Equal(Green, t.GetPixel32(0, 0));
        Assert.Equal(Green, t.GetPixel32(19, 9));
        var blue = t.GetPixel32(30, 5);
        Assert.Equal((0, 0, 255), (blue.R, blue.G, blue.B));
        Assert.InRange(blue.A, 126, 129);

        Assert.Equal((new Rect(0, 0, 40, 20), new Vector2(0.5f), 100f), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit));
        // The size is 40 / 100 by 20 / 100 units, and the central pivot puts the middle of the
        // bounds at the origin.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(0.4f, 0.2f, 0)), sprite.Bounds);
    }

    [Fact]
    public void A_picture_loaded_in_two_worlds_is_decoded_once_but_written_apart()
    {
        Texture2D first;
        using (var tw = new TestWorld(Fixtures.Root))
        {
            first = Resources.Load<Texture2D>("Pictures/flag")!;
            // Writes to the first world's copy. If the pixels were shared with the cached decode,
            // the second world would read green here instead of red.
            first.SetPixel32(0, 19, Green);
        }
        using var other = new TestWorld(Fixtures.Root);
        var second = Resources.Load<Texture2D>("Pictures/flag")!;
        Assert.NotSame(first, second);
        Assert.Equal(Red, second.GetPixel32(0, 19));
        // Now the other direction: filling the second copy must leave both the edited and the
        // untouched pixel of the first as they were.
        second.Fill(Color32.Black);
        Assert.Equal(Green, first.GetPixel32(0, 19));
        Assert.Equal(Red, first.GetPixel32(39, 10));
    }

    [Fact]
    public void An_svg_changed_on_disk_is_opened_at_its_new_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quirk-svg-size", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "p.svg");
            File.WriteAllText(file, "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'/>");
            Assert.Equal((40, 20), Size());
            // Asked again with the file unchanged, the size must hold, whether or not it is
            // remembered from the first call.
            Assert.Equal((40, 20), Size());
            File.WriteAllText(file, "<svg xmlns='http://www.w3.org/2000/svg' width='30' height='60'/>");
            // The time is pushed a minute ahead so that the two versions differ in timestamp even
            // if both writes fall within one tick of the file system's clock.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
            Assert.Equal((30, 60), Size());

            (int, int) Size()
            {
                var p = PictureFile.Open("p.svg", file, 1f);
                return (p.Width, p.Height);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Sidecar_sets_raster_scale_and_pivot_and_keeps_the_world_size()
    {
        using var tw = new TestWorld(Fixtures.Root);
        var sprite = Resources.Load<Sprite>("Pictures/sharp")!;
        Assert.Equal((80, 40), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(Red, sprite.Texture.GetPixel32(79, 39));
        Assert.Equal((200f, Vector2.Zero), (sprite.PixelsPerUnit, sprite.Pivot));
        // Twice the pixels at twice the pixels per unit: 80 / 200 = 0.4 and 40 / 200 = 0.2, the
        // same size as at scale one. With the pivot in the lower left corner the centre lies at
        // half the size.
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), sprite.Bounds.Center);
        Assert.Equal(new Vector3(0.4f, 0.2f, 0), sprite.Bounds.Size);
    }

    [Fact]
    public void Png_rows_are_flipped_so_the_top_of_the_file_is_the_top_of_the_texture()
    {
        var root = Path.Combine(Path.GetTempPath(), "quirk-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Pictures"));
        try
        {
            // 2 x 2, written top row first: red, green / blue, half-transparent white.
            byte[] data = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 100];
            // The stream has to be closed before the world loads the picture, hence the using
            // block rather than a declaration.
            using (var stream = File.Create(Path.Combine(root, "Pictures", "quad.png")))
                new ImageWriter().WritePng(data, 2, 2, ColorComponents.RedGreenBlueAlpha, stream);
            File.WriteAllText(Path.Combine(root, "Pictures", "quad.sprite.yaml"), "pixelsPerUnit: 2\npivot: [0.5, 0]\n");

            // Declared inside the try, so the world is disposed before the finally block deletes
            // its root.
            using var tw = new TestWorld(root);
            var sprite = Resources.Load<Sprite>("Pictures/quad")!;
            var t = Resources.Load<Texture2D>("Pictures/quad")!;
            Assert.Same(t, sprite.Texture);
            Assert.Equal(Red, t.GetPixel32(0, 1));
            Assert.Equal(Green, t.GetPixel32(1, 1));
            Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel32(0, 0));
            Assert.Equal(new Color32(255, 255, 255, 100), t.GetPixel32(1, 0));
            // Two pixels at 2 per unit make one unit each way. The pivot is at the middle of the
            // bottom edge, so the centre is 0 across and 0.5 up.
            Assert.Equal(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 0)), sprite.Bounds);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("bad.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100000\" height=\"10\"></svg>", "the longest side may be 8192")]
    [InlineData("bad.png", "not a png", "not a readable picture")]
    [InlineData("bad.sprite.yaml", "pixelsPerUnit: 0", "must be positive")]
    public void Broken_pictures_name_their_file(string file, string text, string problem)
    {
        var root = Path.Combine(Path.GetTempPath(), "quirk-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, file), text);
            // A sidecar needs a picture to belong to, so a good SVG is put beside it under the
            // same base name, leaving the sidecar as the only broken file.
            if (!file.EndsWith(".svg") && !file.EndsWith(".png")) File.Copy(Path.Combine(Fixtures.Root, "Pictures", "flag.svg"), Path.Combine(root, "bad.svg"));
            using var tw = new TestWorld(root);
            var e = Assert.Throws<ContentException>(() => Resources.Load<Sprite>("bad"));
            Assert.Equal(file, e.File);
            Assert.Contains(problem, e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
