/*
 * Tests the line-drawing tool on a small canvas scene that Build assembles and activates, with
 * touches in screen pixels or direct calls to the tool. The tool keeps a screen-sized drawing, the
 * set of outline pixels not yet covered, and a history for undo and redo; the tests read all three
 * back. Fixed cases pin down thresholds, resizing, broken strokes and the end of the level. Two
 * seeded random runs compare the tool with simpler models: LineToolReference for pixels and
 * covered points, and a list of whole copies for the history. Build has to run first, as it
 * assigns the shared tool field.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class LineToolTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blank = new(255, 255, 255, 0);

    private readonly InputFixture f = new();
    private readonly List<(string Id, string? Next)> finished = new();
    private JustDrawLineTool tool = null!;

    public LineToolTests() => LevelAction.A_ChapterFinish += (id, next) => finished.Add((id, next));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a row-by-row picture whose opaque pixels carry alphas from 1 to 255, wrapping with i
    /// + j: 254 gives 255 and 255 gives 1 again. Even the faintest pixel has to count as outline,
    /// so a tool that used a higher alpha threshold would fail the comparisons.
    /// </summary>
    private static Texture2D Outline(int width, int height, Func<int, int, bool> opaque)
    {
        var pixels = new Color32[width * height];
        for (var j = 0; j < height; j++)
            for (var i = 0; i < width; i++)
                pixels[j * width + i] = opaque(i, j) ? new Color32(43, 45, 66, (byte)(1 + (i + j) % 255)) : new Color32(43, 45, 66, 0);
        return new Texture2D(width, height, pixels) { Name = "outline" };
    }

    /// <summary>
    /// The parent is set without keeping the world position, so the anchors, position and size
    /// given here are read in the parent's own space.
    /// </summary>
    private static RectTransform Ui(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        var rt = o.UseTransform<RectTransform>();
        rt.SetParent(parent, worldPositionStays: false);
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f), position, size);
        return rt;
    }

    /// <summary>
    /// A chapter with the tool, its manager and a drawing rule; the outlines centred on the screen
    /// at their places (canvas units), the drawing over the screen from <paramref name="drawingFrom"/> (a share of its height) up.
    /// </summary>
    private JustDrawLineTool Build(Texture2D[] outlines, Vector2[]? places = null, float drawingFrom = 0, float scale = 1)
    {
        var chapter = new SceneObject("Chapter");
        // Inactive while it is put together, so that the tool starts only after its images,
        // drawing and scale are assigned. Activating it at the end and stepping one frame leaves
        // the first outline collected.
        chapter.SetActive(false);
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = "Level5_Trace";
        var rule = chapter.AddComponent<DrawRule>();
        rule.chapterBase = chapterBase;
        chapterBase.rule = rule;
        chapter.AddComponent<JustDrawManager>();
        var canvas = UiFixture.Canvas();
        canvas.Transform.SetParent(chapter.Transform);
        var c = canvas.Transform;
        var centre = new Vector2(0.5f);
        var lines = new RawImage[outlines.Length];
        var tips = new RawImage[outlines.Length];
        var shows = new Image[outlines.Length];
        for (var k = 0; k < outlines.Length; k++)
        {
            // The image is enlarged by the same factor the tool receives as its scale below; the
            // two must agree for the collected pixels to match the image on the canvas.
            var size = new Vector2(outlines[k].Width, outlines[k].Height) * scale;
            lines[k] = Ui("Line" + k, c, centre, centre, places?[k] ?? Vector2.Zero, size).SceneObject.AddComponent<RawImage>();
            lines[k].texture = outlines[k];
            lines[k].raycastTarget = false;
            tips[k] = Ui("Tip" + k, c, centre, centre, places?[k] ?? Vector2.Zero, size).SceneObject.AddComponent<RawImage>();
            tips[k].raycastTarget = false;
            tips[k].SceneObject.SetActive(false);
            shows[k] = Ui("Show" + k, c, centre, centre, Vector2.Zero, size).SceneObject.AddComponent<Image>();
            shows[k].SceneObject.SetActive(false);
        }
        // Stretched between its anchors with no extra size, so it fills the screen's width from
        // drawingFrom to the top. On a screen 1920 high, 0.5 makes it start at y = 960.
        var drawing = Ui("Drawing", c, new Vector2(0, drawingFrom), Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<RawImage>();
        var o = new SceneObject("Tool");
        o.Transform.SetParent(chapter.Transform);
        tool = o.AddComponent<JustDrawLineTool>();
        tool.targetRawImage = drawing;
        tool.lineImages = lines;
        tool.tipImages = tips;
        tool.showImages = shows;
        tool.scale = scale;
        chapter.SetActive(true);
        f.Step();
        return tool;
    }

    /// <summary>
    /// Press and release fall in separate frames, so the tool sees a complete touch before the next
    /// tap begins.
    /// </summary>
    private void Tap(float x, float y)
    {
        f.DownPixels(new Vector2(x, y));
        f.Step();
        f.UpPixels(new Vector2(x, y));
        f.Step();
    }

    /// <summary>
    /// Reads the tool's current texture on each call, since a change of screen size replaces it.
    /// Texture pixels and screen pixels share coordinates.
    /// </summary>
    private Color32 At(int x, int y) => tool.targetTexture!.GetPixel32(x, y);

    private static List<(int X, int Y)> Keys(OutlinePoints points)
    {
        var list = new List<(int X, int Y)>();
        points.CopyTo(list);
        return list;
    }

    /// <summary>
    /// The last number is a fifth of the distinct pixels, rounded down. The outline has 40 x 25 =
    /// 1000, giving 200. At half size the 40 columns fall on 20, and the 25 rows, from 463.75 to
    /// 475.75, fall on 13, which makes 260 pixels and a fifth of 52.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 0f, 0f, 200)]
    [InlineData(1080, 1920, 2f, 10f, -20f, 200)]
    // A smaller screen scales the canvas, and the outline with it: half the pixels, four to a key.
    [InlineData(540, 960, 1f, 10f, -20f, 52)]
    public void An_outline_is_the_screen_pixels_its_image_covers_centred_moved_and_scaled(int width, int height, float scale, float x, float y, int fifth)
    {
        f.World.Screen.SetSize(width, height);
        var outline = Outline(40, 25, (_, _) => true);
        Build([outline], [new Vector2(x, y)], scale: scale);
        var reference = new LineToolReference(width, height);
        // The factor applies to the image's position as well as its size: with a scale of 2 on the
        // full-width screen, a place of (10, -20) moves the outline by 20 and -40 pixels.
        reference.Collect(outline, new Vector2(x, y), scale * width / 1080f);

        // Sorted on both sides, because only the set of pixels matters and not the order in which
        // either side lists them.
        Assert.Equal(reference.Keys.Order(), Keys(tool.colorPoints).Order());
        Assert.Equal(fifth, tool.allPointCount);
        Assert.Equal(0, tool.pointCount);
        Assert.Equal(JustDrawLineType.line, tool.lineType);
        Assert.True(tool.tipImages[0].SceneObject.ActiveSelf);
        Assert.Equal((width, height), (tool.targetTexture!.Width, tool.targetTexture.Height));
        Assert.Same(tool.targetTexture, tool.targetRawImage!.texture);
    }

    [Theory]
    // 31 x 0.1 / 200 x 10 is 0.155; 30 of 200 gives 0.14999999 in single precision, 3 of 20 gives 0.15000001.
    [InlineData(1000, 31, true)]
    [InlineData(1000, 30, false)]
    [InlineData(100, 3, true)]
    [InlineData(100, 2, false)]
    // A fifth of 3 is 0: any covered pixel passes, none never does.
    [InlineData(3, 1, true)]
    [InlineData(3, 0, false)]
    public void A_lift_passes_the_step_when_the_covered_share_of_a_fifth_of_the_outline_reaches_fifteen_in_a_hundred(int outlinePixels, int covered, bool passes)
    {
        // The second outline lets a pass move on to another step instead of ending the game. Its
        // 100 pixels give the fifth of 20 expected after a pass.
        Build([Outline(outlinePixels, 1, (_, _) => true), Outline(10, 10, (_, _) => true)]);
        Assert.Equal(outlinePixels / 5, tool.allPointCount);
        // The count is planted rather than earned. The stroke below stays between y = 300 and 330,
        // far from the outline at mid-screen, so it adds nothing and the lift judges exactly this
        // number.
        tool.pointCount = covered;
        f.DownPixels(new Vector2(300, 300));
        f.Step();
        f.MovePixels(new Vector2(300, 330));
        f.Step();
        Assert.Equal(Red, At(300, 315));
        var drawnVersion = tool.targetTexture!.Version;
        f.UpPixels(new Vector2(300, 330));
        f.Step();

        Assert.Equal(passes, JustDrawLineTool.Passes(covered, outlinePixels / 5));
        Assert.Equal(passes ? 1 : 0, tool.stepLine);
        Assert.Equal(!passes, tool.tipImages[0].SceneObject.ActiveSelf);
        // A pass on the first step switches on both show images, not just the one with the step's
        // own index.
        Assert.Equal([passes, passes], tool.showImages.Select(s => s.SceneObject.ActiveSelf));
        // Either way an outline is collected anew: the next one after a pass, the same one after a
        // miss. The covered count starts from zero in both cases.
        Assert.Equal(passes ? 20 : outlinePixels / 5, tool.allPointCount);
        Assert.Equal(0, tool.pointCount);
        Assert.Equal(Blank, At(300, 315));
        Assert.True(tool.targetTexture!.Version > drawnVersion, "the cleared drawing is uploaded");
        Assert.Equal(Vector2.Zero, tool.lastPoint);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1350, 2400)]
    public void After_the_view_changes_size_strokes_land_under_the_finger_and_the_first_right_trace_passes(int width, int height)
    {
        // A bar 200 canvas units long across the middle; two steps, so the first one's pass shows.
        Build([Outline(200, 4, (_, _) => true), Outline(10, 10, (_, _) => true)]);
        // Resized after Build has already collected the outline and made the texture for the old
        // size, so both have to be made again before the trace.
        f.World.Screen.SetSize(width, height);
        f.Step();
        var k = width / 1080f;
        // Turns an offset from the centre in canvas units into a screen column. On the 540-wide
        // screen, 100 units give 270 + 50 = 320.
        int X(float canvas) => (int)(width / 2 + canvas * k);
        var y = height / 2;

        f.DownPixels(new Vector2(X(-105), y));
        f.Step();
        // Starts and ends 5 units beyond the bar's ends at -100 and 100, so the stroke runs over
        // its whole length.
        for (var x = -100; x <= 105; x += 5)
        {
            f.MovePixels(new Vector2(X(x), y));
            f.Step();
        }
        Assert.Equal((width, height), (tool.targetTexture!.Width, tool.targetTexture.Height));
        Assert.Same(tool.targetTexture, tool.targetRawImage!.texture);
        Assert.Equal(Red, At(X(0), y));
        f.UpPixels(new Vector2(X(105), y));
        f.Step();

        // The step can only advance if the stroke covered enough of the outline at its new size;
        // pixels kept from the old size would lie elsewhere.
        Assert.Equal(1, tool.stepLine);
    }

    [Fact]
    public void A_stroke_that_leaves_the_drawing_and_comes_back_starts_a_new_segment()
    {
        Build([Outline(10, 10, (_, _) => true)], drawingFrom: 0.5f);
        var version = tool.targetTexture!.Version;
        f.DownPixels(new Vector2(200, 1500));
        f.Step();
        // The third point has y = 500, below the drawing's lower edge at 960. It ends the first
        // segment, and the return at (600, 1500) only sets a new start.
        foreach (var p in new Vector2[] { new(400, 1500), new(400, 500), new(600, 1500), new(800, 1500) })
        {
            f.MovePixels(p);
            f.Step();
        }
        Assert.Equal(Red, At(300, 1500));
        Assert.Equal(Red, At(700, 1503));
        Assert.Equal(Blank, At(500, 1500));
        Assert.Equal(Blank, At(400, 1000));
        // Dabs run from the start point towards the end point but leave the end point itself out,
        // so the last stroke does not reach this far.
        Assert.Equal(Blank, At(805, 1500));
        // Two segments were drawn, 200 to 400 and 600 to 800, with one upload each. Points that
        // only start or break a stroke leave the version alone.
        Assert.Equal(version + 2, tool.targetTexture.Version);
    }

    [Fact]
    public void An_outline_box_holds_only_its_own_pixels()
    {
        var points = new OutlinePoints();
        // Both corners belong to the box, which is 3 columns by 2 rows. The repeated Add below
        // counts once.
        points.Reset(10, 20, 12, 21);
        points.Add(11, 21);
        points.Add(11, 21);
        points.Add(10, 20);
        Assert.Equal(2, points.Count);
        // Points just outside must not be mistaken for ones inside. In a flat layout by columns,
        // (12, 19) would get index 2 x 2 - 1 = 3, the same as (11, 21).
        Assert.Equal([true, false, false, false, false], new[] { (11, 21), (13, 20), (9, 21), (11, 22), (12, 19) }.Select(p => points.Contains(p.Item1, p.Item2)));
        // The arguments are a corner and a size, and the rectangle may reach past the box. This
        // one starts at row 21, so it takes out (11, 21) and leaves (10, 20). A width of zero
        // takes out nothing.
        Assert.Equal(1, points.RemoveRect(0, 21, 100, 5));
        Assert.Equal(0, points.RemoveRect(11, 20, 0, 2));
        // Adding outside the box throws, whereas asking about or removing such points is allowed.
        Assert.Throws<ArgumentOutOfRangeException>(() => points.Add(13, 20));
        points.Clear();
        Assert.Equal((0, false), (points.Count, points.Contains(10, 20)));
    }

    [Fact]
    public void Dot_to_dot_taps_join_up_with_a_history_whose_undone_drawings_a_new_tap_drops()
    {
        Build([Outline(10, 10, (_, _) => true)], drawingFrom: 0.25f);
        tool.SetLineType(JustDrawLineType.dotLine);
        Tap(200, 1000);
        // The first tap only sets a start point, so the single record is the blank drawing, which
        // is what undoing everything returns to.
        Assert.Equal((1, 0), (tool.textureRecords.Count, tool.index));
        Assert.Equal(Blank, At(200, 1000));
        Tap(600, 1000);
        Tap(600, 1400);
        // Idle frames must not add records.
        f.Step(5);
        Assert.Equal((3, 2), (tool.textureRecords.Count, tool.index));
        Assert.Equal((Red, Red, Blank), (At(400, 1000), At(600, 1200), At(400, 1200)));

        // Undo shows the drawing after the second tap; redo the one after the third.
        var version = tool.targetTexture!.Version;
        tool.StepUp();
        Assert.True(tool.targetTexture.Version > version, "the undone drawing is uploaded");
        Assert.Equal((Red, Blank), (At(400, 1000), At(600, 1200)));
        tool.StepDown();
        Assert.Equal((Red, Red), (At(400, 1000), At(600, 1200)));
        tool.StepDown();
        Assert.Equal(2, tool.index);
        tool.StepUp();

        // The undo took back the picture but not the last tap's position: the new line starts from
        // (600, 1400) and so passes through (800, 1400). The undone drawing is dropped, which
        // keeps the count at 3.
        Tap(1000, 1400);
        Assert.Equal((3, 2), (tool.textureRecords.Count, tool.index));
        Assert.Equal((Red, Blank, Red), (At(400, 1000), At(600, 1200), At(800, 1400)));
        tool.StepUp();
        tool.StepUp();
        Assert.Equal((Blank, 0), (At(400, 1000), tool.index));
        tool.StepUp();
        Assert.Equal(0, tool.index);

        // A tap outside the drawing breaks the chain: the next one only starts a new line.
        tool.StepDown();
        tool.StepDown();
        // The drawing starts at y = 480, so this tap misses it. The one after it sets a start
        // without adding a record, and the tap at (200, 1600) adds the fourth.
        Tap(1000, 100);
        Tap(200, 1400);
        Assert.Equal(Blank, At(400, 1400));
        Tap(200, 1600);
        Assert.Equal((Red, 4), (At(200, 1500), tool.textureRecords.Count));

        // Emptied, the history has nothing to undo until the next line adds the drawing again.
        tool.ResetDatas();
        Assert.Equal((0, 0), (tool.textureRecords.Count, tool.colorPoints.Count));
        Assert.Equal(Blank, At(200, 1500));
        tool.StepUp();
        tool.StepDown();
        // The reset emptied the history but kept the last tap, so this one draws from (200, 1600)
        // down to (200, 1000), and that drawing becomes the only record.
        Tap(200, 1000);
        Assert.Equal((1, 0), (tool.textureRecords.Count, tool.index));
        Assert.Equal(Red, At(200, 1300));
    }

    [Fact]
    public void Strokes_draw_and_take_out_exactly_what_the_dab_by_dab_algorithm_does()
    {
        const int w = 240, h = 320;
        f.World.Screen.SetSize(w, h);
        // The fixed seed repeats the same outline and strokes on each run, so a failing stroke
        // number can be reproduced.
        var random = new Random(9);
        // Wider and taller than the screen: some of its pixels lie off it, on every side.
        var outline = Outline(1100, 1300, (_, _) => random.NextDouble() < 0.3);
        Build([outline], [new Vector2(30, -50)], scale: 1.3f);
        var image = tool.lineImages[0];
        // The scale is taken from the canvas the image really hangs in, as this screen has
        // different proportions from the ones used above.
        var s = tool.scale * image.Transform.Parent!.LossyScale.X;
        var reference = new LineToolReference(w, h);
        var local = image.Transform.LocalPosition;
        reference.Collect(outline, new Vector2(local.X, local.Y), s);
        Assert.Equal(reference.Keys.Count, tool.colorPoints.Count);

        // Repeated entries weight the draw: half the strokes are plain lines, a third dot lines
        // and a sixth erasures.
        var modes = new[] { JustDrawLineType.line, JustDrawLineType.line, JustDrawLineType.line, JustDrawLineType.dotLine, JustDrawLineType.dotLine, JustDrawLineType.eraseLine };
        for (var stroke = 0; stroke < 300; stroke++)
        {
            if (stroke % 60 == 59)
            {
                // Every 60th stroke the outline is collected afresh on both sides, so that strokes
                // keep finding pixels to take out. It comes before the count is copied below,
                // because Collect sets the reference's count to zero.
                tool.SaveTextureData(0);
                reference.Collect(outline, new Vector2(local.X, local.Y), s);
            }
            var mode = modes[random.Next(modes.Length)];
            tool.SetLineType(mode);
            // Forgetting the last point makes the reference's next Segment call only store a
            // start. A stroke with a single point therefore draws nothing.
            reference.LastPoint = Vector2.Zero;
            var pointsBefore = tool.pointCount;
            reference.PointCount = pointsBefore;
            for (var p = random.Next(1, 5); p > 0; p--)
            {
                // Coordinates are shares of the screen from -0.1 to 1.1, so strokes also begin,
                // end or run outside it on each side.
                var at = new Vector2((float)(random.NextDouble() * 1.2 - 0.1), (float)(random.NextDouble() * 1.2 - 0.1));
                tool.OperateTexture(at, mode);
                // Width, dab count and colour are read from the tool after the mode is set, so the
                // reference follows whatever that mode uses.
                reference.Segment(at, tool.lineNum, tool.lineWidth, tool.lineColor.ToColor32());
            }
            Assert.Equal(reference.PointCount, tool.pointCount);
            Assert.True(reference.Pixels.AsSpan().SequenceEqual(tool.targetTexture!.Pixels), $"stroke {stroke} ({mode}) drew otherwise");
        }
        // The list starts with a stray entry to show that CopyTo replaces the contents rather than
        // adding to them.
        var left = new List<(int X, int Y)> { (-1, -1) };
        tool.colorPoints.CopyTo(left);
        Assert.Equal(reference.Keys.Order(), left.Order());
        Assert.Equal(reference.Keys.Count, tool.colorPoints.Count);
        // Outline pixels off the screen are kept as keys although they can never be painted. These
        // two checks make sure the run really included some to the left and above.
        Assert.Contains(left, k => k.X < 0);
        Assert.Contains(left, k => k.Y >= h);
        // Guards against an empty comparison, in which both sides agree only because hardly
        // anything was covered.
        Assert.True(tool.pointCount > 1000);
    }

    [Fact]
    public void The_history_shows_exactly_the_drawings_a_history_of_whole_copies_would()
    {
        f.World.Screen.SetSize(200, 300);
        Build([Outline(10, 10, (_, _) => true)]);
        var random = new Random(4);
        // The model keeps a full copy for each record, beginning with the blank drawing as entry
        // 0; shown is the entry the tool's index should point at.
        var copies = new List<Color32[]> { tool.targetTexture!.Pixels.ToArray() };
        var shown = 0;
        for (var op = 0; op < 400; op++)
        {
            var roll = random.Next(10);
            var point = new Vector2((float)random.NextDouble(), (float)random.NextDouble());
            if (roll < 4)
            {
                tool.SetLineType(JustDrawLineType.dotLine);
                // One time in three there is no start point, so the call only sets one. Nothing is
                // recorded and the checks are skipped.
                tool.lastPoint = random.Next(3) == 0 ? Vector2.Zero : new Vector2((float)random.NextDouble(), (float)random.NextDouble());
                var drew = tool.lastPoint != Vector2.Zero;
                tool.OperateTexture(point, JustDrawLineType.dotLine);
                if (!drew) continue;
                // Drawing after an undo drops the later entries. With 5 copies and entry 2 shown,
                // entries 3 and 4 go and the new one becomes entry 3.
                if (shown != copies.Count - 1) copies.RemoveRange(shown + 1, copies.Count - shown - 1);
                // Copies the whole picture, including plain strokes, erasures or a clearing made
                // since the last record.
                copies.Add(tool.targetTexture.Pixels.ToArray());
                shown = copies.Count - 1;
            }
            else if (roll < 6)
            {
                tool.SetLineType(random.Next(2) == 0 ? JustDrawLineType.line : JustDrawLineType.eraseLine);
                tool.lastPoint = new Vector2((float)random.NextDouble(), (float)random.NextDouble());
                // Plain strokes and erasures change the picture without adding a record, and so
                // does the clearing below. A later undo or redo must restore the recorded drawing
                // in full, whatever is on the screen by then.
                tool.OperateTexture(point, tool.lineType);
            }
            else if (roll == 6)
            {
                tool.ClearTexture();
            }
            else if (roll < 9)
            {
                tool.StepUp();
                // At either end of the history the step does nothing, and the picture may still
                // hold unrecorded strokes, so there is no entry to compare it with.
                if (shown > 0) shown--;
                else continue;
            }
            else
            {
                tool.StepDown();
                if (shown < copies.Count - 1) shown++;
                else continue;
            }
            Assert.Equal((copies.Count, shown), (tool.textureRecords.Count, tool.index));
            // Pictures are compared only after an undo or redo that moved, as other operations may
            // leave the screen different from its record.
            if (roll >= 7) Assert.True(copies[shown].AsSpan().SequenceEqual(tool.targetTexture.Pixels), $"operation {op} shows another drawing");
        }
        Assert.True(copies.Count > 5);
    }

    [Fact]
    public void Passing_the_last_step_hides_the_drawing_and_completes_the_rule_a_second_later()
    {
        Build([Outline(10, 10, (_, _) => true)]);
        // The outline's 100 pixels give a fifth of 20, so this count is well past the threshold.
        // The tap is there only for its release, which triggers the judgement.
        tool.pointCount = 20;
        Tap(300, 300);
        Assert.True(tool.gameover);
        Assert.False(tool.targetRawImage!.SceneObject.ActiveSelf);
        Assert.Equal([true], tool.showImages.Select(s => s.SceneObject.ActiveSelf));
        f.Tw.StepSeconds(1.9f);
        Assert.Empty(finished);
        // The finish is reported between 1.9 and 2.1 seconds after the pass. Comparing the whole
        // list also shows that it comes once.
        f.Tw.StepSeconds(0.2f);
        Assert.Equal([("Level5_Trace", "Level3_ChapterBase7")], finished);

        // Input is ignored from then on, even over a drawing shown again.
        var records = tool.textureRecords.Count;
        tool.targetRawImage.SceneObject.SetActive(true);
        // In this mode two taps over a live drawing would join up and add a record, so an
        // unchanged count shows that they were ignored.
        tool.SetLineType(JustDrawLineType.dotLine);
        Tap(300, 300);
        Tap(500, 500);
        Assert.Equal(records, tool.textureRecords.Count);
    }
}
