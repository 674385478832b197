/*
 * Drives DrawRule, its DrawBase tasks and their Painting surfaces with simulated touches, then
 * compares the painted texels with sets worked out by hand. Rule builds an inactive chapter with
 * the wanted number of tasks and, unless told otherwise, activates it and steps one frame so that
 * the first surface is open. Stroke presses and moves but never lifts; lifting the finger is what
 * has a drawing judged, so tests do that themselves. Chapter ends arrive through a static event
 * and are gathered in a list.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Levels;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

/// <summary>
/// Painting through the main camera (100 screen pixels a unit, world 0,0 at pixel 540,960) on
/// 100 x 100 surfaces one unit across, centred at the world's origin: texture pixel (i, j) lies
/// under screen pixel (490 + i, 910 + j).
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class DrawRuleTests : IDisposable
{
    private readonly InputFixture f = new();
    private readonly List<(string Id, string? Next)> finished = new();

    public DrawRuleTests() => LevelAction.A_ChapterFinish += (id, next) => finished.Add((id, next));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The first count pixels, row by row from row 0, get alpha 255 and the rest otherAlpha.
    /// Opaque(1000) thus fills rows 0 to 9 of a 100 x 100 picture, and a count of 0 leaves no fully
    /// opaque pixel.
    /// </summary>
    private static Texture2D Opaque(int count, int width = 100, int height = 100, byte otherAlpha = 0)
    {
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32(40, 50, 60, i < count ? (byte)255 : otherAlpha);
        return new Texture2D(width, height, pixels) { Name = "template" };
    }

    /// <summary>
    /// The chapter stays inactive while it is put together, so its components find their fields
    /// filled when they wake. With start false it is returned still inactive, for a test that has
    /// to change a field first. A template that is passed in is shared by all the tasks; otherwise
    /// each task gets its own with 1000 opaque pixels.
    /// </summary>
    private DrawRule Rule(int tasks, Texture2D? template = null, bool start = true)
    {
        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = "Level3_ChapterBase2";
        var rule = chapter.AddComponent<DrawRule>();
        rule.chapterBase = chapterBase;
        chapterBase.rule = rule;
        rule.show = Child("Show", chapter).AddComponent<SpriteRenderer>();
        for (var t = 0; t < tasks; t++)
        {
            var task = Child("Task" + t, chapter);
            var draw = task.AddComponent<DrawBase>();
            var picture = template ?? Opaque(1000);
            draw.template = Child("Template", task).AddComponent<SpriteRenderer>();
            draw.template.sprite = Sprite.Create(picture);
            draw.template.SceneObject.SetActive(false);
            draw.specimen = Child("Specimen", task).AddComponent<SpriteRenderer>();
            var surface = Child("Surface", task);
            surface.AddComponent<SpriteRenderer>();
            draw.painting = surface.AddComponent<Painting>();
            // The same picture serves as template and as canvas, which makes the surface 100 x 100
            // and keeps its texels in line with the At helper.
            draw.painting._canvas = picture;
            draw.painting._color = new Color(1, 0, 0, 1);
            surface.SetActive(false);
            rule.targets.Add(draw);
        }
        if (start)
        {
            chapter.SetActive(true);
            f.Step();
        }
        return rule;
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// At(50, 50) is pixel (540, 960), the middle of the surface. Values below 0 or from 100 up lie
    /// beside it.
    /// </summary>
    private static Vector2 At(float i, float j) => new(490 + i, 910 + j);

    /// <summary>
    /// Any alpha above 0 counts as paint here, however faint.
    /// </summary>
    private static int Painted(Texture2D t) => t.Pixels.ToArray().Count(p => p.A != 0);

    /// <summary>Texture pixels painted, each as (x, y).</summary>
    private static HashSet<(int, int)> PaintedAt(Texture2D t)
    {
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                if (t.GetPixel32(x, y).A != 0) set.Add((x, y));
        return set;
    }

    /// <summary>
    /// One frame passes after each point, so each is handled as a separate touch position. The
    /// finger is still down at the end, and with a single point there is a press and no move.
    /// </summary>
    private void Stroke(params Vector2[] points)
    {
        f.DownPixels(points[0]);
        f.Step();
        foreach (var p in points.Skip(1))
        {
            f.MovePixels(p);
            f.Step();
        }
    }

    [Fact]
    public void A_stroke_paints_square_dabs_from_the_last_position_up_to_but_not_including_the_new_one()
    {
        var rule = Rule(1);
        var painting = rule.targets[0].painting!;
        var drawing = painting.targetTexture!;
        Assert.True(painting.SceneObject.ActiveSelf);
        Assert.False(rule.show!.SceneObject.ActiveSelf);

        Stroke(At(30.5f, 50.5f), At(30.5f, 50.5f));
        // The press has no earlier position to be joined to, and a second frame at the same place
        // adds no dab.
        Assert.Equal(0, Painted(drawing));
        var version = drawing.Version;
        // No lift came before this, so the line runs on from (30, 50). The fifty dabs of the
        // segment raise the texture's version by one, not by fifty.
        Stroke(At(70.5f, 50.5f));
        Assert.Equal(version + 1, drawing.Version);

        // Dabs at x = 30 + 40 k / 50 for k = 0..49, each 6 x 6 about its centre.
        var want = new HashSet<(int, int)>();
        // The first dab is centred on 30 and covers columns 27 to 32. The last, k = 49, is centred
        // on 69.2 and its corners run from 66.2 to 71.2, so 71 is the last column. Centres are 0.8
        // apart, far less than a dab's width, so there are no gaps.
        for (var x = 27; x <= 71; x++)
            for (var y = 47; y < 53; y++) want.Add((x, y));
        Assert.Equal(want, PaintedAt(drawing));
        Assert.Equal(new Color32(255, 0, 0, 255), drawing.GetPixel32(50, 50));
        Assert.Equal(new Vector3(At(70.5f, 50.5f), 0), painting.lastPoint);
    }

    [Fact]
    public void Dabs_at_the_edge_of_the_surface_paint_only_what_falls_on_it()
    {
        var drawing = Rule(1).targets[0].painting!.targetTexture!;
        Stroke(At(1.2f, 97.7f), At(9.9f, 99.4f));

        // Dabs between the texels (1, 97) and (9, 99); each dab's corner steps one pixel at a time from
        // 3 below its centre to under 3 above, truncated to pixels; what lies off the 100 x 100 surface is dropped.
        var want = new HashSet<(int, int)>();
        for (var k = 0; k < 50; k++)
        {
            // The cast truncates towards zero, which matters at the low edge. For k = 1 the centre
            // is x = 1.16 and u runs -1.84, -0.84, 0.16 and on: the first is dropped as column -1,
            // while the second lands on column 0 like the third.
            float x = 1 + 8 * (k / 50f), y = 97 + 2 * (k / 50f);
            for (var u = x - 3; u < x + 3; u++)
                for (var v = y - 3; v < y + 3; v++)
                    if ((int)u is >= 0 and < 100 && (int)v is >= 0 and < 100) want.Add(((int)u, (int)v));
        }
        Assert.Equal(want, PaintedAt(drawing));
    }

    [Fact]
    public void Touches_over_UI_paint_nothing_and_a_finger_that_leaves_the_surface_comes_back_with_a_straight_line()
    {
        var rule = Rule(1);
        var painting = rule.targets[0].painting!;
        var canvas = UiFixture.Canvas();
        // The panel is three times as wide and as high as the surface, so the whole stroke passes
        // over it.
        var panel = UiFixture.Image(canvas, "Panel", At(50, 50), new Vector2(300, 300));
        f.Step();
        Stroke(At(20.5f, 20.5f), At(80.5f, 80.5f), At(20.5f, 80.5f));
        Assert.Equal(0, Painted(painting.targetTexture!));
        f.UpPixels(At(20.5f, 80.5f));
        f.Step();

        panel.SceneObject.SetActive(false);
        var drawing = painting.targetTexture!;
        // Out above the surface, to its right, to its left and below it: no such point is joined.
        Stroke(At(20.5f, 20.5f), At(20.5f, 30.5f), At(20.5f, 300f), At(300f, 80.5f), At(80.5f, 30.5f),
            At(-200f, 60.5f), At(20.5f, 60.5f), At(50.5f, -200f), At(50.5f, 90.5f));
        var painted = PaintedAt(drawing);
        // The last point on the surface is kept while the finger is away. (50, 30) lies on the
        // line from (20, 30) to the return at (80, 30), and (35, 75) on the one from (20, 60) to
        // (50, 90).
        Assert.Contains((50, 30), painted);
        Assert.Contains((20, 25), painted);
        Assert.Contains((35, 75), painted);
        // Joining an outside point would have painted these: (20, 95) on the way up to (20, 300);
        // (90, 44) on the way from (20, 30) to (300, 80), which passes y = 42.5 there; (5, 60) on
        // the way back from (-200, 60); (50, 10) on the way up from (50, -200).
        Assert.DoesNotContain((20, 95), painted);
        Assert.DoesNotContain((90, 44), painted);
        Assert.DoesNotContain((5, 60), painted);
        Assert.DoesNotContain((50, 10), painted);
    }

    [Fact]
    public void A_stroke_begun_on_a_screen_control_beside_the_surface_paints_nothing_and_its_lift_judges_nothing()
    {
        var rule = Rule(1);
        var painting = rule.targets[0].painting!;
        var drawing = painting.targetTexture!;
        // The button is 60 wide about pixel 430 and the surface begins at pixel 490, so the two do
        // not overlap. The press decides: the later points are on the surface and still paint
        // nothing.
        UiFixture.Image(UiFixture.Canvas(), "Button", At(-60, 50), new Vector2(60, 60));
        f.Step();

        Stroke(At(-60, 50.5f), At(20.5f, 50.5f), At(50.5f, 50.5f), At(80.5f, 50.5f));
        Assert.Equal(0, Painted(drawing));
        var judged = drawing.Version;
        f.UpPixels(At(80.5f, 50.5f));
        f.Step();

        // No judgement either: the drawing is not cleared for another go.
        Assert.Same(drawing, painting.targetTexture);
        Assert.Equal(judged, drawing.Version);
    }

    /// <summary>
    /// With 1000 opaque pixels the limit is 100, so 99 fails. With none the limit is 0, and an
    /// untouched drawing passes.
    /// </summary>
    [Theory]
    [InlineData(1000, 100, true)]
    [InlineData(1000, 99, false)]
    [InlineData(0, 0, true)]
    public void A_drawing_passes_when_it_paints_a_tenth_of_the_templates_opaque_pixels(int opaque, int painted, bool passes)
    {
        // Every other template pixel is nearly opaque: only alpha exactly 1 counts.
        var rule = Rule(2, Opaque(opaque, otherAlpha: 254));
        var task = rule.targets[0];
        Assert.Equal(opaque, task.templateCount);
        var first = task.painting!.targetTexture!;
        var drawing = new Texture2D(100, 100);
        // Alpha 1 of 255 is enough for a painted pixel, whereas a template pixel has to be fully
        // opaque to count.
        for (var i = 0; i < painted; i++) drawing.SetPixel32(i % 100, i / 100, new Color32(0, 0, 0, 1));

        task.Judge(drawing);

        // A pass hides the surface, shows the specimen and opens the next task. A failure keeps
        // the task open on a new texture, which is why the reference differs. The template is
        // shown either way.
        Assert.Equal(!passes, task.painting.SceneObject.ActiveSelf);
        Assert.Equal(passes, task.specimen!.SceneObject.ActiveSelf);
        Assert.True(task.template!.SceneObject.ActiveSelf);
        Assert.Equal(passes, rule.targets[1].painting!.SceneObject.ActiveSelf);
        Assert.Equal(passes, ReferenceEquals(first, task.painting.targetTexture));
    }

    [Fact]
    public void A_single_tap_paints_nothing_and_its_lift_starts_the_task_over_on_a_fresh_surface()
    {
        var rule = Rule(1);
        var task = rule.targets[0];
        var first = task.painting!.targetTexture!;
        f.DownPixels(At(50.5f, 50.5f));
        f.Step();
        f.UpPixels(At(50.5f, 50.5f));
        f.Step();

        // The lift has 0 painted pixels judged against a limit of 100, so the task fails and gets
        // a new texture. The remembered position goes back to zero as well, so the next stroke is
        // not joined to this tap.
        Assert.NotSame(first, task.painting.targetTexture);
        Assert.Equal(0, Painted(task.painting.targetTexture!));
        Assert.Equal(0, Painted(first));
        Assert.False(task.specimen!.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, task.painting.lastPoint);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    // The camera's view at 100 pixels a unit is larger than this screen's texture: the sprite takes what there is.
    [InlineData(540, 960, 540, 960)]
    [InlineData(1200, 1920, 1200, 1920)]
    public void Without_a_canvas_the_surface_is_the_screen_sized_texture_seen_at_the_cameras_size(int width, int height, float spriteWidth, float spriteHeight)
    {
        f.World.Screen.SetSize(width, height);
        // The canvas is taken away before the chapter is activated, because the surface picks its
        // texture when it starts. The screen size is set earlier for the same reason.
        var rule = Rule(1, start: false);
        rule.targets[0].painting!._canvas = null;
        rule.SceneObject.SetActive(true);
        f.Step();
        var painting = rule.targets[0].painting!;
        Assert.Equal((width, height), (painting.targetTexture!.Width, painting.targetTexture.Height));
        Assert.Equal(new Rect(0, 0, spriteWidth, spriteHeight), painting._spriteRenderer!.sprite!.Rect);
        Assert.DoesNotContain(f.Tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Passing_the_tasks_in_turn_shows_the_final_picture_a_second_later_and_completes_a_second_after_that()
    {
        // A template of 100 opaque pixels: a short stroke of 60 passes.
        var rule = Rule(2, Opaque(100));
        // Dab centres run from 30 to 39.8 and cover columns 27 to 41 of six rows, well over the 10
        // pixels this template asks for.
        Stroke(At(30.5f, 50.5f), At(40.5f, 50.5f));
        f.UpPixels(At(40.5f, 50.5f));
        f.Step();
        Assert.True(rule.targets[0].specimen!.SceneObject.ActiveSelf);
        Assert.True(rule.targets[1].painting!.SceneObject.ActiveSelf);
        Assert.Equal(0, Painted(rule.targets[1].painting!.targetTexture!));

        Stroke(At(30.5f, 50.5f), At(40.5f, 50.5f));
        f.UpPixels(At(40.5f, 50.5f));
        f.Step();
        Assert.False(rule.targets[1].painting!.SceneObject.ActiveSelf);
        // The waits add up to 0.95, 1.05, 2.95 and 3.15 seconds after the last lift. They bracket
        // the picture at about one second and the reported end of the chapter at about three.
        f.Tw.StepSeconds(0.95f);
        Assert.False(rule.show!.SceneObject.ActiveSelf);
        f.Tw.StepSeconds(0.1f);
        Assert.True(rule.show.SceneObject.ActiveSelf);
        f.Tw.StepSeconds(1.9f);
        Assert.Empty(finished);
        f.Tw.StepSeconds(0.2f);
        Assert.Equal([("Level3_ChapterBase2", "Level3_ChapterBase7")], finished);
    }
}
