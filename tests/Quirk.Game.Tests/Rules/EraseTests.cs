/*
 * Tests the Erase rule, which rubs a picture's texels away, or back in, under a brush made from a
 * pattern texture. Start wires an inactive chapter around a small picture, activates it and steps
 * a frame; Tap then gives the first press, which the rule needs before it rubs anything, and after
 * that Down, MoveTo and Up play the finger one frame at a time. Results are read from the
 * texture's texels, version and dirty region, from the rule's counters and from the Level2Manager
 * flags. The rule writes into the very texture it is given, so tests copy the pixels beforehand
 * when they need the old ones.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class EraseTests : IDisposable
{
    // Through a size-2.4 camera on the 1080 x 1920 screen a texel is 4 screen pixels.
    private const float RubSize = 2.4f;
    /// <summary>
    /// The view is 4.8 units high on 1920 pixels, which is 400 pixels a unit; at 100 texels a unit
    /// that leaves 4 pixels for each.
    /// </summary>
    private const float PixelsPerTexel = 4f;

    private readonly GameTestWorld tw = new();
    private readonly List<string> finished = new();
    private readonly Level2Manager manager;
    private Erase rule = null!;
    private SceneObject box = null!;
    private SpriteRenderer cut = null!;

    public EraseTests()
    {
        LevelAction.A_ChapterFinish += (id, _) => finished.Add(id);
        // The manager exists before any chapter starts, so the rule can find it when it completes.
        manager = new SceneObject("Level").AddComponent<Level2Manager>();
    }

    public void Dispose() => tw.Dispose();

    /// <summary>4 x 4: the two bottom rows and two more texels coloured (10), the other 6 clear.</summary>
    private static Texture2D Picture()
    {
        var pixels = new Color32[16];
        // Red carries the column and green the row, so texel (2, 1) is (21, 11, 200) and a texel
        // restored from the wrong place would show. The clear ones keep a colour of their own
        // under alpha 0, which lets the tests check that this comes back too.
        for (var i = 0; i < 16; i++)
            pixels[i] = i < 10 ? new Color32((byte)(10 * (i % 4) + 1), (byte)(10 * (i / 4) + 1), 200, 255) : new Color32(7, 8, 9, 0);
        return new Texture2D(4, 4, pixels) { Name = "picture" };
    }

    /// <summary>A 3 x 3 pattern: only its middle (one texel), or all of it (3 x 3 texels).</summary>
    private static Texture2D Brush(bool full)
    {
        var pixels = new Color32[9];
        for (var i = 0; i < 9; i++) pixels[i] = full || i == 4 ? Color32.White : Color32.Clear;
        return new Texture2D(3, 3, pixels) { Name = "brush" };
    }

    /// <summary>
    /// The defaults put the camera at its rubbing place and size already, so a single tap makes the
    /// rule ready. A test of the glide passes another cameraAt and cameraSize. A scacle of 0 leaves
    /// the picture's own scale alone.
    /// </summary>
    private Erase Start(Texture2D picture, Texture2D brush, bool isErase = true, float schedule = 1f,
        Vector3? cameraAt = null, float cameraSize = RubSize, Vector3? pictureScale = null, float scacle = 0)
    {
        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = "Level2_Rub";

        var eraseObj = Child("Picture", chapter);
        eraseObj.AddComponent<SpriteRenderer>();
        eraseObj.AddComponent<BoxCollider2D>();
        eraseObj.Transform.LocalScale = pictureScale ?? Vector3.One;
        box = Child("Box", chapter);
        box.SetActive(false);
        cut = Child("Cut", chapter).AddComponent<SpriteRenderer>();
        var camera = Child("Chapter Camera", chapter).AddComponent<Camera>();
        camera.depth = 1;
        camera.orthographicSize = cameraSize;
        camera.Transform.Position = cameraAt ?? new Vector3(0, 0, -10);

        rule = chapter.AddComponent<Erase>();
        rule.chapterBase = chapterBase;
        chapterBase.rule = rule;
        rule.EraseObj = eraseObj;
        rule.main_tex = picture;
        rule.modelPattern = brush;
        rule._camera = camera;
        rule.orSize = RubSize;
        rule.Box = box;
        rule.caption = Child("Caption", chapter);
        rule.CutObj = cut.SceneObject;
        rule.IsErase = isErase;
        rule.CompleteSchedule = schedule;
        rule.Scacle = scacle;
        chapter.SetActive(true);
        tw.Step();
        return rule;
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Texel coordinates count from the picture's lower-left corner, and the picture's middle is at
    /// screen (540, 960). The middle of texel (0, 0) of a 4 x 4 picture is at (534, 954). This
    /// holds for an unscaled picture once the camera has arrived.
    /// </summary>
    private static Vector2 ScreenOf(float texelX, float texelY, int width = 4, int height = 4)
        => new(540 + (texelX - width / 2f) * PixelsPerTexel, 960 + (texelY - height / 2f) * PixelsPerTexel);

    private static Vector2 Middle(int x, int y) => ScreenOf(x + 0.5f, y + 0.5f);

    private void Down(Vector2 at)
    {
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, at));
        tw.Step();
    }

    private void MoveTo(Vector2 at)
    {
        tw.World.InputQueue.Enqueue(InputEvent.Move(0, at));
        tw.Step();
    }

    private void Up()
    {
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, default));
        tw.Step(2);
    }

    /// <summary>The first tap: with the camera already in place, rubbing is possible at once.</summary>
    private void Tap()
    {
        // Pixel (5, 5) is far from the picture, which spans 532 to 548 by 952 to 968, so the tap
        // readies the rule without rubbing a texel.
        Down(new Vector2(5, 5));
        Up();
        Assert.True(rule.isReady);
    }

    /// <summary>
    /// Ten texels are coloured. A schedule of 1 is met at nine of them, and the two small ones
    /// still ask for one rubbed texel.
    /// </summary>
    [Theory]
    [InlineData(1f, 9)]
    [InlineData(0.1f, 1)]
    [InlineData(0.05f, 1)]
    public void It_completes_once_the_share_of_coloured_texels_is_rubbed_each_counted_once(float schedule, int needed)
    {
        var picture = Picture();
        Start(picture, Brush(full: false), schedule: schedule);
        // The picture is on screen from the start, drawn from the rule's texture.
        Assert.True(rule.EraseObj!.ActiveInHierarchy);
        Assert.Same(picture, rule.EraseObj.GetComponent<SpriteRenderer>()!.sprite!.Texture);
        Tap();
        Assert.True(box.ActiveInHierarchy);

        // The clear texels first: marked, never counted.
        Down(Middle(0, 3));
        for (var i = 11; i < 16; i++) MoveTo(Middle(i % 4, i / 4));
        for (var i = 0; i < needed - 1; i++)
        {
            MoveTo(Middle(i % 4, i / 4));
            // Back to a texel that is already rubbed: the count must not rise a second time.
            MoveTo(Middle(0, 0));
        }
        // For the small schedules nothing has been counted yet, although clear texels were rubbed,
        // and the rule must not complete on that.
        Assert.False(rule.isComplete);
        Assert.Equal(needed - 1, rule.currentFilling);
        Assert.Equal(10, rule.AllFilling);

        MoveTo(Middle((needed - 1) % 4, (needed - 1) / 4));
        Assert.True(rule.isComplete);
        // Erasing sets the flag for the tears; restore mode sets the one for the cut instead.
        Assert.True(manager.TearsIsClear);
        Assert.False(manager.CutIsClear);
        Assert.False(rule.EraseObj!.ActiveSelf);
        Assert.False(box.ActiveSelf);
        Assert.Contains("[plain] Erase: Level2_Rub started", tw.Log);
        Assert.Contains("[plain] Erase: Level2_Rub completed", tw.Log);
        // Completion shows at once in the scene, but the chapter's end is reported about a second
        // later, between 0.9 and 1.1 seconds here.
        tw.StepSeconds(0.9f);
        Assert.Empty(finished);
        tw.StepSeconds(0.2f);
        Assert.Equal(["Level2_Rub"], finished);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void The_share_counts_every_coloured_texel_of_a_picture_of_any_size()
    {
        // 5 x 3 with two clear texels, one of them near the end: 13 coloured, and 11 of them are not yet nine tenths.
        var pixels = Enumerable.Repeat(new Color32(90, 20, 40, 255), 15).ToArray();
        // Index 4 is texel (4, 0) and index 13 is (3, 2). A count that stopped short of the last
        // texels, or assumed a square picture, would not come to 13.
        pixels[4] = pixels[13] = new Color32(90, 20, 40, 0);
        var picture = new Texture2D(5, 3, pixels) { Name = "odd" };
        Start(picture, Brush(full: false));
        Tap();

        var coloured = Enumerable.Range(0, 15).Where(i => pixels[i].A > 0).ToArray();
        Vector2 At(int i) => ScreenOf(i % 5 + 0.5f, i / 5 + 0.5f, 5, 3);
        Down(At(coloured[0]));
        // Ten moves after the press make 11 rubbed texels, a share of 0.846. The twelfth brings it
        // to 0.923, past nine tenths.
        foreach (var i in coloured[1..11]) MoveTo(At(i));
        Assert.Equal(11, rule.currentFilling);
        Assert.False(rule.isComplete);

        MoveTo(At(coloured[11]));
        Assert.True(rule.isComplete);
    }

    [Theory]
    // A pattern with one opaque corner rubs the texel beside the finger on that side.
    [InlineData(0, 2, 2, 1, 1)]
    [InlineData(8, 2, 2, 3, 3)]
    [InlineData(0, 1, 3, 0, 2)]
    [InlineData(8, 1, 0, 2, 1)]
    public void The_brush_rubs_on_the_side_of_the_finger_where_its_pattern_is_opaque(int opaque, int touchX, int touchY, int rubbedX, int rubbedY)
    {
        var pattern = new Color32[9];
        // Index 0 is the pattern's lower-left corner, one texel left of and below the finger: a
        // touch on (2, 2) rubs (1, 1). Index 8 is the opposite corner, so a touch on (1, 0) rubs
        // (2, 1).
        pattern[opaque] = Color32.White;
        var picture = Picture();
        var before = picture.GetPixels32();
        Start(picture, new Texture2D(3, 3, pattern) { Name = "corner" });
        Tap();

        Down(Middle(touchX, touchY));

        // The whole picture is compared, so a brush that also rubbed the texel under the finger
        // would fail.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                Assert.Equal(x == rubbedX && y == rubbedY ? (byte)0 : before[y * 4 + x].A, picture.GetPixel32(x, y).A);
    }

    [Theory]
    [InlineData(1f, 2)]
    [InlineData(2f, 3)]
    public void The_brush_is_the_opaque_samples_of_the_pattern_about_its_middle_packed_to_the_corner_by_the_warp(float warp, int side)
    {
        // 4 x 4, its lower-left quarter opaque.
        var pixels = new Color32[16];
        for (var i = 0; i < 16; i++) pixels[i] = i % 4 < 2 && i / 4 < 2 ? Color32.White : Color32.Clear;
        // Wired by hand rather than through Start, because warpFactor has to be set before the
        // chapter is activated and the brush is built.
        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var erase = chapter.AddComponent<Erase>();
        erase.EraseObj = new SceneObject("Picture");
        erase.main_tex = Picture();
        erase.modelPattern = new Texture2D(4, 4, pixels);
        erase._camera = new SceneObject("Camera").AddComponent<Camera>();
        erase.warpFactor = warp;
        chapter.SetActive(true);
        tw.Step();

        // Offsets are counted from the pattern's middle, row by row from the lower left, and the
        // comparison includes that order. Side 2 gives -2 and -1 on each axis, four entries; side
        // 3 gives -2 to 0, nine entries.
        var expected = new List<Vector2>();
        for (var i = 0; i < side; i++)
            for (var j = 0; j < side; j++)
                expected.Add(new Vector2(j - 2, i - 2));
        Assert.Equal(expected, erase.modelPos);
    }

    [Fact]
    public void A_press_before_the_camera_arrives_only_starts_the_glide_of_about_a_second()
    {
        var picture = Picture();
        var before = picture.GetPixels32();
        Start(picture, Brush(full: true), cameraAt: new Vector3(3, 1, -10), cameraSize: 5);
        var camera = rule._camera!;
        // Without a press the camera stays put, however long the wait.
        tw.StepSeconds(0.5f);
        Assert.Equal(new Vector3(3, 1, -10), camera.Transform.Position);
        Assert.True(rule.caption!.ActiveSelf);

        // Held all along: nothing is rubbed on the way, then the held finger rubs where it is. The caption goes with the tap.
        Down(Middle(1, 1));
        Assert.False(rule.caption.ActiveSelf);
        var pressed = tw.World.Clock.SinceStart;
        var halfWay = Vector3.Zero;
        // The three-second limit ends the loop even if the rule never becomes ready; the range
        // check on the elapsed time then fails the test instead of letting it hang.
        while (!rule.isReady && tw.World.Clock.SinceStart < pressed + 3f)
        {
            Assert.Equal(before, picture.GetPixels32());
            Assert.False(box.ActiveSelf);
            tw.Step();
            // Zero means not taken yet, so the position is recorded once, in the first frame at
            // least half a second after the press. The way is from (3, 1) to (0, 0), which puts
            // the middle at (1.5, 0.5).
            if (halfWay == Vector3.Zero && tw.World.Clock.SinceStart >= pressed + 0.5f) halfWay = camera.Transform.Position;
        }
        // A glide, not a jump: half a second in, about half of the way.
        Assert.InRange(halfWay.X, 1f, 2f);
        Assert.InRange(halfWay.Y, 0.33f, 0.67f);
        Assert.InRange(tw.World.Clock.SinceStart - pressed, 0.9f, 1.5f);
        Assert.True(box.ActiveInHierarchy);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), camera.Transform.Position) <= 0.1f);
        Assert.InRange(camera.orthographicSize, RubSize - 0.1f, RubSize + 0.1f);
        // No input came after the press: the finger still held down rubs by itself once the rule
        // is ready. Its pixel was worked out for the camera's final view.
        Assert.Equal(0, picture.GetPixel32(1, 1).A);
    }

    /// <summary>
    /// The picture spans 0 to 4 on both axes. Points at exactly 0 or 4 count as outside, although a
    /// 3 x 3 brush there would reach texels of the picture.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(4f, 2f)]
    [InlineData(2f, 0f)]
    [InlineData(2f, 4f)]
    [InlineData(-3f, 2f)]
    [InlineData(2f, 9f)]
    public void A_press_not_strictly_inside_the_picture_changes_no_texel(float texelX, float texelY)
    {
        var picture = Picture();
        Start(picture, Brush(full: true));
        Tap();
        // Drops the region left over from earlier writes, so that a null region afterwards proves
        // that the press wrote nothing.
        picture.TakeDirtyRegion();
        var before = picture.GetPixels32();

        Down(ScreenOf(texelX, texelY));

        Assert.Equal(before, picture.GetPixels32());
        Assert.Null(picture.DirtyRegion);
    }

    [Fact]
    public void Brush_texels_past_the_edge_are_skipped_and_the_upload_is_the_brushed_region()
    {
        var picture = Picture();
        Start(picture, Brush(full: true));
        Tap();
        picture.TakeDirtyRegion();
        var version = picture.Version;

        // The finger is on texel (0, 0), so the brush spans -1 to 1 on both axes and four of its
        // nine texels lie on the picture. All four are coloured, hence the count.
        Down(ScreenOf(0.25f, 0.25f));

        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                Assert.Equal(x < 2 && y < 2 ? 0 : Picture().GetPixel32(x, y).A, picture.GetPixel32(x, y).A);
        Assert.Equal(4, rule.currentFilling);
        // One rub raises the version once, whatever the number of texels, and the dirty region is
        // cut to the picture.
        Assert.Equal(version + 1, picture.Version);
        Assert.Equal(new RectInt(0, 0, 2, 2), picture.TakeDirtyRegion());

        // Centred on (2, 2) the brush covers 1 to 3 on both axes. The earlier region was taken, so
        // it does not widen this one.
        MoveTo(Middle(2, 2));
        Assert.Equal(new RectInt(1, 1, 3, 3), picture.TakeDirtyRegion());
    }

    [Fact]
    public void Brush_texels_past_the_right_edge_do_not_come_back_on_the_left()
    {
        var picture = Picture();
        var before = picture.GetPixels32();
        Start(picture, Brush(full: true));
        Tap();

        // The brush covers columns 2 to 4 of rows 0 to 2; column 4 is past the edge.
        Down(ScreenOf(3.5f, 1.5f));

        // In a flat array of rows four texels wide, column 4 of one row has the same index as
        // column 0 of the next. A missing check on x would clear the left edge here without any
        // exception.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                Assert.Equal(x >= 2 && y <= 2 ? (byte)0 : before[y * 4 + x].A, picture.GetPixel32(x, y).A);
        // Six texels were rubbed, but those in row 2, columns 2 and 3, were clear and do not
        // count.
        Assert.Equal(4, rule.currentFilling);
        Assert.Empty(tw.World.HookExceptions);

        // The left edge is still there to be rubbed.
        MoveTo(Middle(0, 3));
        Assert.Equal((0, 0), (picture.GetPixel32(0, 2).A, picture.GetPixel32(1, 2).A));
        // The move adds texels (0, 2) and (1, 2). Had the rule also rubbed along the way from (3,
        // 1) to (0, 3), texel (1, 1) would have been counted as well.
        Assert.Equal(6, rule.currentFilling);
    }

    [Fact]
    public void Brush_texels_past_the_top_edge_are_skipped()
    {
        var picture = Picture();
        var before = picture.GetPixels32();
        Start(picture, Brush(full: true));
        Tap();

        // The brush covers rows 2 to 4 of columns 0 to 2; row 4 is past the edge.
        Down(ScreenOf(1.5f, 3.5f));

        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                Assert.Equal(x <= 2 && y >= 2 ? (byte)0 : before[y * 4 + x].A, picture.GetPixel32(x, y).A);
        // Of the texels under the brush only (0, 2) and (1, 2) are coloured. Row 4 would begin at
        // index 16, past the end of the pixels, so the exception check matters here.
        Assert.Equal(2, rule.currentFilling);
        Assert.Empty(tw.World.HookExceptions);
    }

    /// <summary>
    /// A positive scacle becomes the size on each axis and x keeps its sign: (-0.5, 3, 1) with 2
    /// turns into (-2, 2, 2).
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(-1f, 1f, 2f, -2f)]
    [InlineData(-0.5f, 3f, 2f, -2f)]
    [InlineData(0.5f, 3f, 2f, 2f)]
    public void The_scale_is_set_from_Scacle_keeping_the_mirroring_and_a_mirrored_picture_rubs_where_it_is_touched(
        float scaleX, float scaleY, float scacle, float expectedX)
    {
        var picture = Picture();
        Start(picture, Brush(full: false), pictureScale: new Vector3(scaleX, scaleY, 1), scacle: scacle);
        var scale = rule.EraseObj!.Transform.LocalScale;
        if (scacle > 0) Assert.Equal(new Vector3(expectedX, scacle, scacle), scale);
        else Assert.Equal(new Vector3(scaleX, scaleY, 1), scale);
        Tap();

        // The left-most texel on screen, in the bottom row.
        var texel = PixelsPerTexel * MathF.Abs(scale.X);
        // At scale 2 a texel is 8 pixels wide, so the left-most one in the bottom row is centred
        // on (528, 948). At scale 1 it is (534, 954).
        Down(new Vector2(540 - 2 * texel + texel / 2, 960 - 2 * texel * MathF.Abs(scale.Y) / MathF.Abs(scale.X) + texel / 2));

        // Mirrored, the picture's last column is the one on the left of the screen.
        var rubbed = scale.X < 0 ? 3 : 0;
        Assert.Equal(0, picture.GetPixel32(rubbed, 0).A);
        Assert.Equal(1, rule.currentFilling);
    }

    /// <summary>
    /// What the window shows of a texture, kept after every frame the way the host keeps its GPU
    /// copy: on a new version it takes the region written since the last one.
    /// </summary>
    private sealed class Shown
    {
        private readonly Texture2D texture;
        private readonly Color32[] pixels;
        private int version;

        public Shown(GameTestWorld tw, Texture2D texture)
        {
            this.texture = texture;
            pixels = texture.GetPixels32();
            version = texture.Version;
            // The copy already holds the pixels as they are, so the region of earlier writes is
            // discarded and later ones start afresh.
            texture.TakeDirtyRegion();
            tw.World.FrameEnded += Take;
        }

        public Color32[] Pixels => pixels;

        /// <summary>
        /// Copies no more than the dirty region, and that only when the version has changed. A
        /// write that left out either one would leave old pixels in the copy, which is what the
        /// comparisons look for.
        /// </summary>
        private void Take()
        {
            if (texture.Version == version) return;
            version = texture.Version;
            if (texture.TakeDirtyRegion() is not { } region) return;
            for (var y = region.Y; y < region.YMax; y++)
                for (var x = region.X; x < region.XMax; x++)
                    pixels[y * texture.Width + x] = texture.GetPixel32(x, y);
        }
    }

    [Fact]
    public void The_window_shows_every_rub_and_the_write_back_at_completion_and_when_disabled_so_a_replay_shows_no_old_holes()
    {
        // One texture shared by every copy of the level, already on screen before the chapter.
        var picture = Picture();
        var initial = picture.GetPixels32();
        var shown = new Shown(tw, picture);

        // With this schedule two of the ten coloured texels are enough, so the rule completes on
        // the second rub.
        Start(picture, Brush(full: false), schedule: 0.25f);
        Tap();
        Down(Middle(0, 0));
        Assert.Equal(0, shown.Pixels[0].A);
        Assert.Equal(picture.GetPixels32(), shown.Pixels);
        // The completing rub comes a frame later: the write-back must cover the earlier one too.
        MoveTo(Middle(2, 0));
        Assert.True(rule.isComplete);
        // By the end of the completing frame the shared texture holds its first pixels again, and
        // the dirty region covers the hole made a frame earlier.
        Assert.Equal(initial, picture.GetPixels32());
        Assert.Equal(initial, shown.Pixels);
        Up();
        // The level moves on to its next chapter.
        rule.SceneObject.SetActive(false);

        // Played again, rubbed down the left edge only, left half-way.
        var again = Start(picture, Brush(full: false));
        Tap();
        Down(Middle(0, 1));
        MoveTo(Middle(0, 2));
        Assert.False(again.isComplete);
        Assert.Equal((0, 0), (shown.Pixels[1 * 4].A, shown.Pixels[2 * 4].A));
        Assert.Equal(picture.GetPixels32(), shown.Pixels);
        // This time the rule has not completed; disabling the chapter is what puts the pixels
        // back. The step after it lets the frame end, when the copy is brought up to date.
        again.SceneObject.SetActive(false);
        tw.Step();
        Assert.Equal(initial, picture.GetPixels32());
        Assert.Equal(initial, shown.Pixels);
        Up();

        // In restore mode it starts blank on screen and is whole again when left.
        var restore = Start(picture, Brush(full: false), isErase: false);
        // Restore mode clears the texture as the chapter starts, and that too has to reach the
        // screen through version and region.
        Assert.All(shown.Pixels, p => Assert.Equal(0, p.A));
        Tap();
        Down(Middle(1, 0));
        Assert.Equal(initial[1], shown.Pixels[1]);
        Assert.Equal(picture.GetPixels32(), shown.Pixels);
        restore.SceneObject.SetActive(false);
        tw.Step();
        Assert.Equal(initial, shown.Pixels);
    }

    [Fact]
    public void Restore_mode_paints_from_nothing_and_the_painted_picture_stays_whole_over_the_hidden_cut_until_the_chapter_closes()
    {
        var picture = Picture();
        var initial = picture.GetPixels32();
        Start(picture, Brush(full: true), isErase: false);
        // The blank is white with alpha 0, which differs from the picture's own clear texels, so
        // the two can be told apart later.
        Assert.All(picture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 0), p));
        Tap();

        Down(Middle(1, 1));
        // The texel gets back its exact colour from the picture as it was before the blanking; (3,
        // 3) is outside the brush and stays blank.
        Assert.Equal(initial[1 * 4 + 1], picture.GetPixel32(1, 1));
        Assert.Equal(new Color32(255, 255, 255, 0), picture.GetPixel32(3, 3));
        // The brush covers columns and rows 0 to 2: three coloured texels in each of the two
        // bottom rows and two in the third. Eight of ten is short of nine tenths.
        Assert.Equal(8, rule.currentFilling);
        Assert.False(rule.isComplete);
        // One column to the right adds (3, 0) and (3, 1), which makes all ten.
        MoveTo(Middle(2, 1));
        Assert.True(rule.isComplete);
        Assert.False(box.ActiveSelf);
        Assert.True(manager.CutIsClear);
        Assert.False(manager.TearsIsClear);
        Assert.False(cut.SceneObject.ActiveSelf);
        Up();

        // Until its chapter reports its end, the whole picture is on screen, opaque.
        var renderer = rule.EraseObj!.GetComponent<SpriteRenderer>()!;
        tw.StepSeconds(0.9f);
        Assert.Empty(finished);
        Assert.True(rule.EraseObj.ActiveInHierarchy);
        Assert.Equal(1f, renderer.color.A);
        // The clear texels outside the brush's reach match as well, so completion fills in the
        // whole picture and not just what was painted.
        Assert.Equal(initial, picture.GetPixels32());
        tw.StepSeconds(0.2f);
        Assert.Equal(["Level2_Rub"], finished);
        Assert.True(rule.EraseObj.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_level_manager_the_rule_still_completes_and_says_what_is_missing()
    {
        manager.SceneObject.SetActive(false);
        Destroy(manager.SceneObject);
        // Destroy takes effect with the frame, so a step comes before the static instance is
        // cleared. All of this precedes Start, so the rule never meets a manager.
        tw.Step();
        Level2Manager.instance = null;
        Start(Picture(), Brush(full: false), schedule: 0.1f);
        Tap();
        Down(Middle(0, 0));

        Assert.Contains("[error] Erase: Level2_Rub found no Level2Manager to tell", tw.Log);
        // The error is no more than a report: the chapter still ends after the usual second.
        tw.StepSeconds(1.1f);
        Assert.Equal(["Level2_Rub"], finished);
    }

    private static void Destroy(SceneObject o) => EngineObject.Destroy(o);
}
