using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class GuiTests : IDisposable
{
    private readonly TestWorld tw = new(Fixtures.Root);
    private readonly GuiProbe probe;
    private readonly RenderListBuilder builder;
    private readonly RenderList list = new();

    public GuiTests()
    {
        tw.World.Screen.SetSize(540, 960);
        probe = new SceneObject("Debug").AddComponent<GuiProbe>();
        builder = new RenderListBuilder(tw.World);
        Frame();
    }

    public void Dispose() => tw.Dispose();

    /// <summary>One frame as the window runs it: step, then draw (which runs OnGUI).</summary>
    private void Frame(params InputEvent[] events)
    {
        foreach (var e in events) tw.World.InputQueue.Enqueue(e);
        tw.Step();
        builder.Build(list);
    }

    /// <summary>GUI rectangles have y down from the top; fingers have y up from the bottom.</summary>
    private static Vector2 At(float x, float yDown) => new(x, 960 - yDown);

    [Fact]
    public void A_button_clicks_in_the_frame_the_finger_lifts_on_it_and_the_first_drawn_takes_the_press()
    {
        // (60, 120) is inside both buttons; the upper one is drawn first and takes it.
        Frame(InputEvent.Down(0, At(60, 120)));
        Assert.Empty(probe.clicks);
        Frame(InputEvent.Up(0, At(60, 120)));
        Assert.Equal(["upper"], probe.clicks);
        Frame();
        Assert.Equal(["upper"], probe.clicks);

        // Pressed on one button, lifted elsewhere: no click.
        Frame(InputEvent.Down(0, At(60, 170)));
        Frame(InputEvent.Up(0, At(300, 170)));
        Assert.Equal(["upper"], probe.clicks);

        // Drawing twice in one frame does not click twice.
        Frame(InputEvent.Down(0, At(60, 170)));
        Frame(InputEvent.Up(0, At(60, 170)));
        builder.Build(list);
        Assert.Equal(["upper", "lower"], probe.clicks);
    }

    [Fact]
    public void A_text_field_takes_typing_and_backspace_once_pressed_and_lets_go_on_a_press_elsewhere()
    {
        Frame(InputEvent.Typed("x"));
        Assert.Equal("ab", probe.text);

        Frame(InputEvent.Down(0, At(60, 320)));
        Frame(InputEvent.Up(0, At(60, 320)), InputEvent.Typed("cd"));
        Assert.Equal("abcd", probe.text);
        Frame(InputEvent.KeyDown("Backspace"));
        Assert.Equal("abc", probe.text);
        Frame(InputEvent.KeyUp("Backspace"), InputEvent.Typed("\b\bz\n"));
        Assert.Equal("az", probe.text);

        Frame(InputEvent.Down(0, At(500, 900)));
        Frame(InputEvent.Up(0, At(500, 900)), InputEvent.Typed("q"));
        Assert.Equal("az", probe.text);
    }

    [Fact]
    public void Controls_draw_over_everything_in_screen_pixels_with_y_up()
    {
        var texts = list.Commands.Where(c => c.Kind == RenderCommandKind.Text).ToList();
        Assert.Equal(["Debug", "Upper", "Lower", "ab", "label"], texts.Select(t => t.Text));
        Assert.Equal(new Rect(50, 960 - 50 - 90, 150, 90), texts[1].Box);
        Assert.Equal(TextAnchor.MiddleCenter, texts[1].Alignment);
        // The box is the first quad: the whole top-left 400 x 400 corner.
        var box = list.Vertices[..6].ToArray();
        Assert.Equal(new Vector2(0, 560), box[0].Position);
        Assert.Equal(new Vector2(400, 960), box[2].Position);
    }

    [Fact]
    public void Controls_outside_on_gui_are_refused()
        => Assert.Throws<InvalidOperationException>(() => GUI.Button(new Rect(0, 0, 10, 10), "no"));
}
