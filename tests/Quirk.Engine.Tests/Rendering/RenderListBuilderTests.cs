/*
 * Checks the draw list that RenderListBuilder makes from a world: which commands come out, in what
 * order, and where their vertices land in screen pixels. The constructor sets up a fresh world,
 * screen and main camera for each test; the test then adds objects, calls Build and reads the
 * shared list through Commands and Vertices. Vertices lie in one run for the whole list, and each
 * triangle command points at its slice by FirstVertex and VertexCount. Neighbouring shapes can
 * share a command, so several expectations depend on which textures differ.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.Tests.UI;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Rendering;

[Collection(WorldCollection.Name)]
public sealed class RenderListBuilderTests : IDisposable
{
    private readonly TestWorld tw = new(Fixtures.Root);
    private readonly RenderList list = new();
    private readonly Camera camera;

    // 540 x 960 through a size-5 camera at the origin: 96 pixels a unit, (0, 0) at (270, 480).
    public RenderListBuilderTests()
    {
        tw.World.Screen.SetSize(540, 960);
        var o = new SceneObject("Main Camera");
        // Ten units back, so that objects at z 0 lie in front of the camera.
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera = o.AddComponent<Camera>();
        camera.backgroundColor = Color.Blue;
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// The same list is filled again on each call, so a test that builds twice relies on the
    /// builder dropping what the last build left there.
    /// </summary>
    private void Build() => new RenderListBuilder(tw.World).Build(list);

    private static SpriteRenderer MakeSprite(string name, Texture2D texture, Vector2 pivot, Vector3 position, int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        var sr = o.AddComponent<SpriteRenderer>();
        // The rectangle covers the whole texture, and 100 texture pixels make one unit, so a 100 x
        // 50 texture is 1 x 0.5 units, or 96 x 48 screen pixels at scale 1.
        sr.sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot);
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Gives all the positions of one command, six to a rectangle as two triangles without shared
    /// vertices. Where shapes were merged into the command, the first six belong to the shape drawn
    /// first.
    /// </summary>
    private Vector2[] Quad(int command)
    {
        var c = list.Commands[command];
        return list.Vertices.Slice(c.FirstVertex, c.VertexCount).ToArray().Select(v => v.Position).ToArray();
    }

    private static void Near(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_sprite_lands_at_its_pivot_and_turns_scales_and_flips_with_its_object()
    {
        var texture = new Texture2D(100, 50) { Name = "bar" };
        // The pivot corner goes to (270 + 1 * 96, 480 + 2 * 96) = (366, 672).
        var sr = MakeSprite("Bar", texture, Vector2.Zero, new Vector3(1, 2, 0));
        Build();

        Assert.Equal(Color.Blue, list.Background);
        var c = list.Commands.Single();
        Assert.Same(texture, c.Texture);
        var q = Quad(0);
        // Corners bottom-left, bottom-right, top-right as the first triangle.
        Near(new Vector2(366, 672), q[0]);
        Near(new Vector2(462, 672), q[1]);
        Near(new Vector2(462, 720), q[2]);
        Assert.Equal(new Vector2(1, 1), list.Vertices[2].Uv);

        sr.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        sr.Transform.LocalScale = new Vector3(2, 2, 1);
        // The flip mirrors about the pivot, so the top-right corner (1, 0.5) becomes (1, -0.5).
        // The scale makes that (2, -1) and the quarter turn (1, 2), which is 96 pixels right and
        // 192 up.
        sr.flipY = true;
        Build();
        q = Quad(0);
        // Local (1, 0) turns to (0, 2) after the scale; flipped on y, (0, 0.5) goes to the far side.
        Near(new Vector2(366, 672), q[0]);
        Near(new Vector2(366, 672 + 192), q[1]);
        Near(new Vector2(366 + 96, 672 + 192), q[2]);
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_then_farthest_first_then_hierarchy_order()
    {
        // Each sprite gets a texture of its own, which keeps the commands apart and lets the
        // texture names show the order.
        Texture2D T(string n) => new(4, 4) { Name = n };
        MakeSprite("A", T("A"), new(0.5f), new Vector3(0, 0, 0), order: 1);
        MakeSprite("C", T("C"), new(0.5f), new Vector3(0, 0, 0));
        MakeSprite("D", T("D"), new(0.5f), new Vector3(0.1f, 0, 0));
        // Made after C and D but five units farther from the camera, so it has to be drawn before
        // them.
        MakeSprite("B", T("B"), new(0.5f), new Vector3(0, 0, 5));
        // The view reaches only 270 / 96, about 2.8 units, to each side, so this sprite is left
        // out altogether.
        MakeSprite("Off", T("Off"), new(0.5f), new Vector3(100, 0, 0));
        var hidden = MakeSprite("Hidden", T("Hidden"), new(0.5f), Vector3.Zero);
        hidden.Enabled = false;
        Build();
        Assert.Equal(["B", "C", "D", "A"], list.Commands.Select(c => c.Texture!.Name));
    }

    [Fact]
    public void A_3d_text_sits_by_its_anchor_at_its_object_in_screen_pixels()
    {
        var o = new SceneObject("Sign");
        o.Transform.LocalPosition = new Vector3(1, 0, 0);
        var tm = o.AddComponent<TextMesh>();
        tm.text = "Hi\nthere";
        tm.fontSize = 10;
        tm.anchor = TextAnchor.MiddleCenter;
        tm.alignment = TextAlignment.Center;
        Build();

        var t = list.Commands.Single();
        Assert.Equal(RenderCommandKind.Text, t.Kind);
        // Font size 10 comes out as one world unit, which is 96 pixels through this camera.
        Assert.Equal(96f, t.FontSize, 3);
        // The headless measurer: 5 characters of half the size wide, two lines of 1.2 the size.
        var size = new Vector2(5 * 48, 2 * 96 * 1.2f);
        Near(new Vector2(366, 480) - size / 2, t.Box.Min);
        Near(size, t.Box.Size);
        // The anchor is already used up in placing the box, so the command keeps only the centred
        // lines and starts them at the top.
        Assert.Equal(TextAnchor.UpperCenter, t.Alignment);
    }

    [Fact]
    public void Canvases_draw_after_the_world_in_sorting_order_with_fills_text_and_clips()
    {
        MakeSprite("World", new Texture2D(2, 2) { Name = "world" }, new(0.5f), Vector3.Zero);
        // Made before the main canvas on purpose: only its sorting order can put it last.
        var top = Ui.Canvas("Top", sortingOrder: 2);
        var badge = Ui.Add<Image>(top, "Badge", Vector2.Zero, new Vector2(100, 100));
        var canvas = Ui.Canvas("Main");

        var bar = Ui.Add<Image>(canvas, "Bar", new Vector2(0, -400), new Vector2(400, 40));
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        var pie = Ui.Add<Image>(canvas, "Pie", new Vector2(0, 400), new Vector2(200, 200));
        pie.type = ImageType.Filled;
        pie.fillMethod = FillMethod.Radial360;
        pie.fillAmount = 0.25f;
        var mask = Ui.Add<Image>(canvas, "Window", Vector2.Zero, new Vector2(200, 100));
        mask.SceneObject.AddComponent<Mask>();
        var label = Ui.Add<Text>(mask, "Label", Vector2.Zero, new Vector2(400, 60));
        label.text = "Hello";
        Ui.Add<Image>(canvas, "After", Vector2.Zero, new Vector2(10, 10)).color = Color.Red;
        Build();

        // Turns each command into a short word, so that one comparison covers both kind and order.
        // A clip command without a rectangle ends the clip, so a mask shows up as a pair around
        // its children.
        var kinds = list.Commands.Select(c => c.Kind switch
        {
            RenderCommandKind.Text => "text " + c.Text,
            RenderCommandKind.Clip => c.ClipRect is null ? "unclip" : "clip",
            _ => $"tris {c.VertexCount}",
        });
        // The bar, the pie and the mask share one plain-colour run until the clip breaks it; the red
        // square and the top canvas's badge make the last run.
        Assert.Equal(["tris 6", "tris 18", "clip", "text Hello", "unclip", "tris 12"], kinds);
        Assert.Equal("world", list.Commands[0].Texture!.Name);

        // Canvas scale 0.5: the bar is 200 x 20 pixels at (270, 280); a quarter fill keeps its left quarter.
        var barQuad = list.Vertices.Slice(6, 6).ToArray();
        Near(new Vector2(170, 270), barQuad[0].Position);
        Near(new Vector2(220, 290), barQuad[2].Position);
        // A quarter pie from the bottom, clockwise: two triangles from the centre to the left edge.
        var pieTris = list.Vertices.Slice(12, 6).ToArray();
        Near(new Vector2(270, 680), pieTris[0].Position);
        Near(new Vector2(270, 630), pieTris[1].Position);
        Near(new Vector2(220, 680), pieTris[5].Position);

        var clip = list.Commands[2].ClipRect!.Value;
        Assert.Equal(new Rect(220, 455, 100, 50), clip);
        // The box keeps its full 200 pixels although the window is only 100 wide; cutting the text
        // is left to the clip command before it.
        var text = list.Commands[3];
        Assert.Equal((20f, new Rect(170, 465, 200, 30)), (text.FontSize, text.Box));

        // The top canvas comes last: after the main canvas's red square.
        var lastRun = list.Commands[5];
        Assert.Equal(Color.Red.ToColor32(), list.Vertices[lastRun.FirstVertex].Color);
        Assert.Equal(badge.color.ToColor32(), list.Vertices[lastRun.FirstVertex + 6].Color);
    }

    [Fact]
    public void A_world_space_canvas_is_drawn_and_hit_through_the_camera()
    {
        var o = new SceneObject("Board");
        // The object stays off until the render mode and size are set, so the canvas is first
        // switched on as a world-space one.
        o.SetActive(false);
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(4, 4);
        o.SetActive(true);
        var tile = Ui.Add<Image>(canvas, "Tile", new Vector2(1, 0), new Vector2(1, 1));
        var events = Ui.EventSystem();
        Build();

        var q = Quad(0);
        Near(new Vector2(366 - 48, 480 - 48), q[0]);
        Near(new Vector2(366 + 48, 480 + 48), q[2]);
        var results = new List<RaycastResult>();
        // The pointer is 14 pixels right of and 20 above the tile's centre at (366, 480). Divided
        // by 96 pixels a unit, that gives the world position expected below.
        events.RaycastAll(new PointerEventData(events) { Position = new Vector2(380, 500) }, results);
        Assert.Same(tile.SceneObject, results.Single().SceneObject);
        Assert.True(Vector3.Distance(new Vector3(1 + 14 / 96f, 20 / 96f, 0), results[0].WorldPosition) < 1e-4f);
    }

    [Fact]
    public void The_camera_of_the_highest_depth_is_shown_and_the_main_camera_among_equals()
    {
        var texture = new Texture2D(100, 100) { Name = "unit" };
        MakeSprite("Unit", texture, new(0.5f), Vector3.Zero);
        // Both cameras have the same depth here, so the name "Main Camera" decides.
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.backgroundColor = Color.Green;
        Build();
        Assert.Equal(Color.Blue, list.Background);

        // Closer in: size 1 at (1, 0) shows 480 pixels a unit, the origin 480 pixels left of the middle.
        other.depth = 1;
        other.orthographicSize = 1;
        other.Transform.LocalPosition = new Vector3(1, 0, -10);
        Build();
        Assert.Equal(Color.Green, list.Background);
        // The unit square reaches 240 pixels each way from x = -210, so its right edge is at 30
        // and it is still partly in view, which keeps it from being left out.
        Near(new Vector2(270 - 480 - 240, 480 - 240), Quad(0)[0]);

        other.SceneObject.SetActive(false);
        Build();
        Assert.Equal(Color.Blue, list.Background);
    }

    [Fact]
    public void Debug_lines_are_drawn_over_the_sprites_while_debug_drawing_is_on_for_their_time()
    {
        MakeSprite("Unit", new Texture2D(4, 4) { Name = "unit" }, new(0.5f), Vector3.Zero, order: 5);
        // Drawn while debug lines are off, so it must not be kept for later either. Its one second
        // would outlast the whole test, and a stored copy would show up in the counts below.
        Debug.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red, 1f);
        Build();
        Assert.Single(list.Commands);

        tw.World.DebugLines.Enabled = true;
        Debug.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red, 0.5f);
        Debug.DrawLine(Vector3.Zero, Vector3.UnitY, Color.Green);
        Build();
        Assert.Null(list.Commands[1].Texture);
        var line = Quad(1);
        // Two pixels wide around (270, 480) to (366, 480).
        Near(new Vector2(270, 479), line[0]);
        Near(new Vector2(366, 481), line[2]);
        Assert.Equal(Color.Red.ToColor32(), list.Vertices[list.Commands[1].FirstVertex].Color);
        // Both lines share one command, six vertices each.
        Assert.Equal(12, list.Commands[1].VertexCount);

        // The green line was given no time, so one frame uses it up, while the red one still has
        // most of its half second.
        tw.Step();
        Build();
        Assert.Equal(6, list.Commands[1].VertexCount);
        tw.StepSeconds(0.5f);
        Build();
        Assert.Single(list.Commands);
    }
}
