/*
 * Tests TextureCache, and the TexturePreloader that fills it ahead of drawing, against a GPU made
 * of plain arrays. FakeGpu logs each texture created and each region uploaded, and keeps the
 * pixels, so a test can check both how much was sent and what arrived. FlatPicture stands for a
 * picture source that can be read at any scale, and logs the scales it was asked for. Tests drive
 * the cache as a frame loop would: Get draws a texture, EndFrame ages the copies and Sweep
 * releases the idle ones, so the order of these calls decides the result.
 */
using System.Runtime.CompilerServices;
using Quirk.Desktop.Tests.Support;
using Quirk.Desktop.Window.Textures;
using Quirk.Engine.Rendering;

namespace Quirk.Desktop.Tests.Window.Textures;

/// <summary>
/// The preloader test builds a world in this process, so the whole class joins the collection that
/// runs alone.
/// </summary>
[Collection(WorldCollection.Name)]
public class TextureCacheTests
{
    /// <summary>A GPU that keeps its textures' pixels and notes every call.</summary>
    private sealed class FakeGpu : ITextureDevice<FakeGpu.Texture>
    {
        public sealed class Texture(int width, int height)
        {
            /// <summary>
            /// Rows lie one after another, so pixel (x, y) is at y * Width + x, the layout Upload
            /// writes and At reads.
            /// </summary>
            public readonly Color32[] Pixels = new Color32[width * height];
            public int Width { get; } = width;
            public bool Released;
            public Color32 At(int x, int y) => Pixels[y * Width + x];
        }

        public readonly List<Texture> Created = new();
        public readonly List<(Texture Texture, RectInt Region)> Uploads = new();

        public Texture Create(int width, int height)
        {
            var t = new Texture(width, height);
            Created.Add(t);
            return t;
        }

        /// <summary>
        /// The source is packed to the region's width, not the texture's, and begins at start, so
        /// one band can be sent out of a larger array without copying it first.
        /// </summary>
        public void Upload(Texture texture, RectInt region, Color32[] pixels, int start = 0)
        {
            Uploads.Add((texture, region));
            for (var y = 0; y < region.Height; y++)
                for (var x = 0; x < region.Width; x++)
                    texture.Pixels[(region.Y + y) * texture.Width + region.X + x] = pixels[start + y * region.Width + x];
        }

        public void Release(Texture texture) => texture.Released = true;
    }

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>
    /// A new instance of the class runs each test, so the Created and Uploads indexes used below
    /// count from that test's first call.
    /// </summary>
    private readonly FakeGpu gpu = new();

    private static Color32[] Block(int w, int h, Color32 c) => Enumerable.Repeat(c, w * h).ToArray();

    /// <summary>
    /// Follows one texture too large for the atlas through its first upload, an unapplied write and
    /// an applied one.
    /// </summary>
    [Fact]
    public void A_large_texture_goes_up_whole_once_then_only_its_applied_changes()
    {
        var cache = new TextureCache<FakeGpu.Texture>(gpu);
        var texture = new Texture2D(1024, 512);
        texture.Fill(Blue);

        var slot = cache.Get(texture);
        cache.Get(texture);
        var gpuTexture = Assert.Single(gpu.Created);
        Assert.True(slot.IsWhole);
        Assert.Equal((gpuTexture, new RectInt(0, 0, 1024, 512)), Assert.Single(gpu.Uploads));

        texture.SetPixels32(100, 200, 64, 32, Block(64, 32, Red));
        cache.Get(texture);
        Assert.Single(gpu.Uploads);               // written but not applied: nothing goes up

        // Both writes wait for this Apply and go up as one rectangle around them: x runs from 100
        // to 170 and y from 200 to 231, which gives 71 by 32.
        texture.SetPixel32(170, 210, Red);
        texture.Apply();
        cache.Get(texture);
        cache.Get(texture);
        Assert.Equal(2, gpu.Uploads.Count);
        Assert.Equal(new RectInt(100, 200, 71, 32), gpu.Uploads[1].Region);
        Assert.Equal(Red, gpuTexture.At(100, 200));
        Assert.Equal(Red, gpuTexture.At(170, 210));
        // These two pixels lie just left of and just past the last row of the changed rectangle,
        // so they show that the upload did not spill over.
        Assert.Equal(Blue, gpuTexture.At(99, 200));
        Assert.Equal(Blue, gpuTexture.At(100, 232));
        // The whole texture once, 524288 pixels, plus the 2272 of the changed rectangle; the
        // repeated Get calls add nothing.
        Assert.Equal(1024 * 512 + 71 * 32, cache.UploadedPixels);
    }

    [Fact]
    public void Small_textures_share_an_atlas_page_inside_a_border_copied_from_their_edges()
    {
        var cache = new TextureCache<FakeGpu.Texture>(gpu);
        var a = new Texture2D(16, 8);
        a.Fill(Red);
        var b = new Texture2D(32, 32);
        b.Fill(Blue);

        var sa = cache.Get(a);
        var sb = cache.Get(b);
        var page = Assert.Single(gpu.Created);
        Assert.Same(page, sa.Texture);
        Assert.Same(page, sb.Texture);
        // Kept as a float so that 1 / size stays a fraction of the page.
        float size = TextureCache<FakeGpu.Texture>.AtlasSize;
        Assert.Equal(new TextureSlot<FakeGpu.Texture>(page, 1 / size, 1 / size, 16 / size, 8 / size), sa);
        // One border pixel on each side turns 16 by 8 into 18 by 10, so a's own pixels start at
        // (1, 1).
        Assert.Equal(new RectInt(0, 0, 18, 10), gpu.Uploads[0].Region);
        // The border around a repeats a's edge; b starts past it.
        Assert.Equal(Red, page.At(0, 0));
        Assert.Equal(Red, page.At(17, 9));
        // The second block starts at x = 18 with its own border, which puts b's first pixel at
        // (19, 1).
        Assert.Equal(Blue, page.At(19, 1));

        // A changed pixel on a's edge goes up with the border next to it.
        a.SetPixel32(15, 0, Blue);
        a.Apply();
        cache.Get(a);
        // Pixel (15, 0) of a sits at (16, 1) on the page; one pixel more on each side gives x 15
        // to 17 and y 0 to 2, which takes in the right and bottom border.
        Assert.Equal(new RectInt(15, 0, 3, 3), gpu.Uploads[^1].Region);
        Assert.Equal(Blue, page.At(16, 1));
        Assert.Equal(Blue, page.At(17, 0));
        // This is a's pixel (14, 0), sent again as part of the region but unchanged.
        Assert.Equal(Red, page.At(15, 1));
    }

    [Fact]
    public void Copies_are_released_when_their_texture_is_gone_or_long_undrawn()
    {
        var cache = new TextureCache<FakeGpu.Texture>(gpu, idleFrames: 10);
        var kept = new Texture2D(512, 512);
        // The texture is made and dropped in a separate method, so nothing here keeps it alive;
        // its copy is Created[0] and that of kept is Created[1].
        UseAndDrop(cache);
        cache.Get(kept);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        cache.Sweep();

        Assert.True(gpu.Created[0].Released);
        Assert.False(gpu.Created[1].Released);
        Assert.Equal(1, cache.Count);

        // Eleven frames are one more than the limit of ten, so the copy goes although kept itself
        // is still referenced.
        for (var i = 0; i < 11; i++) cache.EndFrame();
        cache.Sweep();
        Assert.True(gpu.Created[1].Released);

        cache.Get(kept);                           // drawn again: a fresh copy with all its pixels
        Assert.Equal(3, gpu.Created.Count);
        Assert.Equal(new RectInt(0, 0, 512, 512), gpu.Uploads[^1].Region);
    }

    [Fact]
    public void An_atlas_page_is_released_with_the_last_texture_on_it()
    {
        // With a limit of zero, a copy not drawn in the current frame is already too old.
        var cache = new TextureCache<FakeGpu.Texture>(gpu, idleFrames: 0);
        var a = new Texture2D(8, 8);
        var b = new Texture2D(8, 8);
        cache.Get(a);
        cache.Get(b);
        cache.EndFrame();
        // Only b is drawn in the new frame, so b alone must hold the page through the sweep.
        cache.Get(b);
        cache.Sweep();
        Assert.False(gpu.Created[0].Released);
        cache.EndFrame();
        cache.Sweep();
        Assert.True(gpu.Created[0].Released);
        Assert.Equal(0, cache.AtlasPages);
    }

    /// <summary>A picture of one colour that can be drawn at any scale, counting its reads.</summary>
    private sealed class FlatPicture(int width, int height, Color32 colour) : IPixelSource
    {
        public readonly List<float> Reads = new();
        public readonly List<float> Prepared = new();

        /// <summary>
        /// Rounds up, so a scaled picture never loses a partly covered row or column; 1080 by 1920
        /// at 0.5 is 540 by 960.
        /// </summary>
        public (int Width, int Height) SizeAt(float scale) => ((int)MathF.Ceiling(width * scale), (int)MathF.Ceiling(height * scale));

        public Color32[] Read(float scale)
        {
            Reads.Add(scale);
            var (w, h) = SizeAt(scale);
            return Block(w, h, colour);
        }

        /// <summary>Rent finds the pixels ready without a wait.</summary>
        public bool Ready;

        /// <summary>
        /// Without a wait, the first request for a scale only notes it and returns null, and the
        /// next one finds it in Prepared and gets pixels. A caller that waits gets them at once,
        /// and nothing is added to Prepared. Pixels come through Read, so a successful rent also
        /// shows up in Reads.
        /// </summary>
        public Color32[]? Rent(float scale, bool wait)
        {
            if (!wait && !Ready && !Prepared.Contains(scale))
            {
                Prepared.Add(scale);               // as the picture store does: asked for in the background
                return null;
            }
            var pixels = Read(scale);
            var rented = PixelBuffers.Rent(pixels.Length);
            pixels.CopyTo(rented, 0);
            return rented;
        }

        public void Prepare(float scale) => Prepared.Add(scale);

        /// <summary>What the picture store holds in memory (the pixels a rule read).</summary>
        public Color32[]? InMemory;

        /// <summary>
        /// The scale is ignored: the same array comes back for any scale, and null means that
        /// nothing is held.
        /// </summary>
        public Color32[]? Peek(float scale) => InMemory;
    }

    [Fact]
    public void A_picture_goes_up_at_the_size_it_is_shown_and_again_when_written_or_shown_larger()
    {
        var cache = new TextureCache<FakeGpu.Texture>(gpu) { DisplayScale = 0.5f };
        var picture = new FlatPicture(1080, 1920, Blue);
        var texture = new Texture2D(1080, 1920, picture);

        cache.Prepare(texture);
        var slot = cache.Get(texture);
        cache.Get(texture);
        Assert.Equal([0.5f], picture.Prepared);
        // The second Get reused the copy, and the read at half scale left the texture without
        // full-size pixels of its own.
        Assert.Equal([0.5f], picture.Reads);
        Assert.False(texture.HasPixels);
        var small = Assert.Single(gpu.Created);
        Assert.Equal((540, Blue), (small.Width, small.At(539, 959)));
        Assert.True(slot.IsWhole);

        // The half-size copy is now too coarse, so it is replaced by one 1080 * 0.75 = 810 pixels
        // wide.
        cache.DisplayScale = 0.75f;
        cache.Get(texture);
        Assert.True(small.Released);
        Assert.Equal(810, gpu.Created[^1].Width);

        cache.DisplayScale = 0.5f;                 // a smaller view keeps the sharper copy
        cache.Get(texture);
        Assert.Equal(2, gpu.Created.Count);

        // A write is made at full size, so the picture is read once more at scale 1 and goes up
        // whole, although the display scale is 0.5.
        texture.SetPixel32(0, 0, Red);
        texture.Apply();
        cache.Get(texture);
        var full = gpu.Created[^1];
        Assert.Equal((1080, Red, Blue), (full.Width, full.At(0, 0), full.At(1, 0)));
        Assert.Equal(new RectInt(0, 0, 1080, 1920), gpu.Uploads[^1].Region);
        Assert.Equal([0.5f, 0.75f, 1f], picture.Reads);
        // A written texture has its own pixels, so preparing it asks the picture for nothing.
        cache.Prepare(texture);
        Assert.Single(picture.Prepared);
    }

    [Fact]
    public void A_large_picture_uploaded_ahead_goes_up_a_band_at_a_time_and_all_at_once_when_it_is_drawn_first()
    {
        var cache = new TextureCache<FakeGpu.Texture>(gpu);
        var picture = new FlatPicture(1080, 1920, Blue);
        var texture = new Texture2D(1080, 1920, picture);

        // Not drawn yet in the background: nothing goes up, and it is asked for.
        Assert.False(cache.UploadAhead(texture, until: 0));
        Assert.Empty(gpu.Uploads);
        Assert.Equal([1f], picture.Prepared);

        // The first call put the scale in Prepared, so pixels are now there; with until at 0, each
        // call sends a single band and returns false while rows remain.
        Assert.False(cache.UploadAhead(texture, until: 0));
        Assert.False(cache.UploadAhead(texture, until: 0));
        var rows = TextureCache<FakeGpu.Texture>.BandRows(1080);
        Assert.Equal([new RectInt(0, 0, 1080, rows), new RectInt(0, rows, 1080, rows)], gpu.Uploads.Select(u => u.Region));
        Assert.False(cache.Has(new Texture2D(4, 4)));

        cache.Get(texture);                        // drawn before the bands are done: the rest goes up now
        Assert.Equal(new RectInt(0, 2 * rows, 1080, 1920 - 2 * rows), gpu.Uploads[^1].Region);
        Assert.Equal(Blue, Assert.Single(gpu.Created).At(1079, 1919));
        // True means that nothing is left to send, and the upload count stays at three.
        Assert.True(cache.UploadAhead(texture, until: 0));
        Assert.Equal(3, gpu.Uploads.Count);
    }

    [Fact]
    public void Pixels_in_memory_and_a_written_texture_go_up_ahead_a_band_at_a_time_from_their_own_pixels()
    {
        var cache = new TextureCache<FakeGpu.Texture>(gpu);
        var rows = TextureCache<FakeGpu.Texture>.BandRows(1080);

        // A picture a rule has read: it goes up from the pixels in memory, nothing is read or rented.
        var picture = new FlatPicture(1080, 1920, Blue) { InMemory = Block(1080, 1920, Blue) };
        var read = new Texture2D(1080, 1920, picture);
        Assert.False(cache.UploadAhead(read, until: 0));
        // Rent goes through Read as well, so an empty list rules out both.
        Assert.Empty(picture.Reads);
        Assert.Equal(new RectInt(0, 0, 1080, rows), gpu.Uploads[^1].Region);

        // A texture made at run time and written: its own pixels a band at a time; a write in the
        // rows already up goes up as changed when it is drawn, with the rest.
        var written = new Texture2D(1080, 1920);
        written.Fill(Red);
        written.Apply();
        Assert.False(cache.UploadAhead(written, until: 0));
        Assert.Equal(new RectInt(0, 0, 1080, rows), gpu.Uploads[^1].Region);
        written.SetPixel32(5, 5, Blue);
        written.Apply();
        cache.Get(written);
        // The rows still missing go first and the changed pixel after them, as two separate
        // uploads.
        Assert.Equal([new RectInt(0, rows, 1080, 1920 - rows), new RectInt(5, 5, 1, 1)], gpu.Uploads.TakeLast(2).Select(u => u.Region));
        var copy = gpu.Created[^1];
        Assert.Equal((Blue, Red), (copy.At(5, 5), copy.At(1079, 1919)));
    }

    [Fact]
    public void The_preloader_keeps_on_the_gpu_what_may_show_soon_and_lets_go_of_a_hidden_part_nothing_announces()
    {
        using var tw = new Quirk.Testing.WorldHarness();
        var cache = new TextureCache<FakeGpu.Texture>(gpu, idleFrames: 5);
        var preloader = new TexturePreloader<FakeGpu.Texture>(cache);
        // Ready makes Rent succeed on the first call, so one frame is enough to upload a picture
        // that the preloader wants.
        Texture2D Flat(int size) => new(size, size, new FlatPicture(size, size, Red) { Ready = true });
        // Builds an object with one sprite. The active flag is set on this object alone, so a
        // hidden parent has to be switched off separately.
        Quirk.Engine.Core.SceneObject Showing(string name, Texture2D texture, Quirk.Engine.Core.SceneObject? parent = null, bool active = true)
        {
            var o = new Quirk.Engine.Core.SceneObject(name);
            if (parent is not null) o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<SpriteRenderer>().sprite = Sprite.Create(texture);
            o.SetActive(active);
            return o;
        }
        var (shown, played, later, panel, closed, ahead) = (Flat(200), Flat(300), Flat(320), Flat(340), Flat(360), Flat(400));
        var level = new Quirk.Engine.Core.SceneObject("Level");
        Showing("Shown", shown, level);
        var playedChapter = Showing("Played", played, level, active: false);
        var laterChapter = new Quirk.Engine.Core.SceneObject("Later");
        laterChapter.Transform.SetParent(level.Transform, false);
        Showing("Picture", later, laterChapter, active: false);   // hidden inside a hidden chapter
        laterChapter.SetActive(false);
        var screens = new Quirk.Engine.Core.SceneObject("Screens");
        Showing("Panel", panel, screens);
        Showing("Portrait", closed, screens, active: false);   // on a screen closed since
        tw.World.KeepAcrossLoads(screens);
        var next = Quirk.Engine.Core.SceneObject.CreateTemplate("NextLevel");
        next.AddComponent<SpriteRenderer>().sprite = Sprite.Create(ahead);

        // Each round ends the cache's frame before the preloader runs, so what the preloader keeps
        // must be renewed against the idle limit of five.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                cache.EndFrame();
                preloader.Update(tw.World, budgetMilliseconds: 100);
            }
        }

        preloader.Anticipate([laterChapter], "later chapters");
        preloader.Anticipate(next, "next level");
        Frames(1);
        // What the scenes show and what is announced (all of it, hidden or not) go up ahead; a played chapter and a closed screen's pictures do not.
        Assert.Equal((true, false, true, true, false, true), (cache.Has(shown), cache.Has(played), cache.Has(later), cache.Has(panel), cache.Has(closed), cache.Has(ahead)));
        // Far more frames than the idle limit, so only the preloader can be keeping these copies
        // alive.
        Frames(150);
        Assert.True(cache.Has(shown) && cache.Has(later) && cache.Has(panel) && cache.Has(ahead));   // kept, though never drawn

        cache.Get(played);   // drawn once, then hidden again and announced no more: let go
        cache.Get(closed);
        // An announcement belongs to its label: an empty list under the same label withdraws the
        // later chapters, and the next line replaces the next level with a template that has no
        // picture.
        preloader.Anticipate([], "later chapters");
        preloader.Anticipate(Quirk.Engine.Core.SceneObject.CreateTemplate("Other"), "next level");
        Frames(150);
        Assert.Equal((true, false, false, true, false, false), (cache.Has(shown), cache.Has(played), cache.Has(later), cache.Has(panel), cache.Has(closed), cache.Has(ahead)));
        preloader.Anticipate([laterChapter], "later chapters");   // announced again: up in the next frame, not at the next look through the scenes
        Frames(1);
        Assert.True(cache.Has(later));

        Quirk.Engine.Core.EngineObject.Destroy(level);
        tw.Step();
        Frames(150);
        Assert.False(cache.Has(shown));            // gone from the scene: released
    }

    /// <summary>
    /// Inlining could leave the new texture reachable from the test's own frame, and the collection
    /// there would then not free it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseAndDrop(TextureCache<FakeGpu.Texture> cache) => cache.Get(new Texture2D(300, 300));
}
