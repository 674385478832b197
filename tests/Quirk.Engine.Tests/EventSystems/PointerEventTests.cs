/*
 * Sends finger events through a test world and checks what the event system, buttons, toggles and
 * scroll bars make of them. The constructor gives each test its own world, event system and
 * canvas, and the test then builds the graphics it needs. Input goes in through Ui.Tap, Ui.Finger
 * and Ui.Drag, whose effects can be checked as soon as they return, while tw.Step lets a further
 * frame pass. Objects with an EventProbe write the events they receive to a static list, which Log
 * joins into one string so that a single comparison covers both the events and their order.
 */
using System.Numerics;
using Quirk.Engine.EventSystems;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.Tests.UI;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.EventSystems;

[Collection(WorldCollection.Name)]
public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// A graphic added at Vector2.Zero lies around this point: a 400 by 400 panel covers x 340 to
    /// 740 and y 760 to 1160, so (10, 10) is well outside it.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);
    private readonly TestWorld tw = new(Fixtures.Root);
    private readonly Canvas canvas;

    public PointerEventTests()
    {
        // The list is static and outlives the test instance, so entries of an earlier test would
        // otherwise show up in this one.
        EventProbe.Log.Clear();
        Ui.EventSystem();
        canvas = Ui.Canvas();
    }

    public void Dispose() => tw.Dispose();

    private string Log => string.Join(" ", EventProbe.Log);

    [Fact]
    public void Presses_and_clicks_go_to_the_nearest_parent_that_handles_them()
    {
        var panel = Ui.Add<Image>(canvas, "Panel", Vector2.Zero, new Vector2(400, 400));
        panel.SceneObject.AddComponent<EventProbe>();
        // The icon covers Centre but has no probe, so the press that lands on it has to climb to
        // the panel.
        Ui.Add<Image>(panel, "Icon", Vector2.Zero, new Vector2(100, 100));

        Ui.Tap(Centre);
        Assert.Equal("Panel:down Panel:up Panel:click", Log);

        EventProbe.Log.Clear();
        Ui.Finger(InputEvent.Down(0, Centre));
        // The lift is outside the panel. The up still goes to the object that took the down, but
        // no click follows.
        Ui.Finger(InputEvent.Up(0, new Vector2(10, 10)));
        Assert.Equal("Panel:down Panel:up", Log);
    }

    [Fact]
    public void A_press_keeps_what_it_landed_on_until_the_frame_after_its_finger_lifts()
    {
        var button = Ui.Add<Image>(canvas, "Button", Vector2.Zero, new Vector2(100, 100));
        var system = EventSystem.Current!;

        Ui.Finger(InputEvent.Down(0, Centre));
        Assert.Same(button.SceneObject, system.PressedOn(0));
        Ui.Finger(InputEvent.Move(0, new Vector2(10, 10)));
        // The default pointer id names the same press as finger 0, and moving off the button does
        // not change what was pressed.
        Assert.Same(button.SceneObject, system.PressedOn(PointerEventData.DefaultPointerId));
        Ui.Finger(InputEvent.Up(0, new Vector2(10, 10)));
        Assert.Same(button.SceneObject, system.PressedOn(0));
        // The press outlives the lift by one frame, so code that runs in the lifting frame can
        // still ask for it.
        tw.Step();
        Assert.Null(system.PressedOn(0));

        // Landing over nothing, then a second finger on the button: each finger has its own press.
        Ui.Finger(InputEvent.Down(0, new Vector2(10, 10)));
        Ui.Finger(InputEvent.Down(1, Centre));
        Assert.Null(system.PressedOn(0));
        Assert.Same(button.SceneObject, system.PressedOn(1));
        Ui.Finger(InputEvent.Up(1, Centre));
        tw.Step();
        Assert.Null(system.PressedOn(1));
        // A new landing of the same finger is a new press.
        Ui.Finger(InputEvent.Up(0, new Vector2(10, 10)));
        // This frame drops the lifted press, so the button found below can only come from the new
        // landing.
        tw.Step();
        Ui.Finger(InputEvent.Down(0, Centre));
        Assert.Same(button.SceneObject, system.PressedOn(0));
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_takes_the_press_from_a_button_below()
    {
        var list = Ui.Add<Image>(canvas, "List", Vector2.Zero, new Vector2(600, 600));
        list.SceneObject.AddComponent<EventProbe>();
        var button = Ui.Add<Image>(list, "Item", Vector2.Zero, new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Under the threshold: no drag, the button clicks.
        Ui.Drag(Centre, Centre + new Vector2(0, 8));
        // Moving 8 along y stays under the threshold and inside the button, which reaches 50 from
        // its centre.
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("List:begin", EventProbe.Log);

        EventProbe.Log.Clear();
        // The finger stays down, so the loss of the press can be checked before any lift could
        // have cleared it.
        Ui.Drag(Centre, Centre + new Vector2(0, 200), lift: false);
        Assert.False(button.IsPressed);
        Ui.Finger(InputEvent.Up(0, Centre + new Vector2(0, 200)));
        Assert.Equal(1, clicks);
        // The list logs no down, up or click because the button below the finger handles those. At
        // 200 from the centre the finger has left the button but is still over the list, which
        // reaches 300, so the list also gets the drop, and gets it before the end.
        Assert.Equal("List:begin List:drag List:drag List:drag List:drag List:drop List:end", Log);
    }

    [Fact]
    public void Buttons_click_only_while_interactable_and_show_the_press_on_their_graphic()
    {
        var image = Ui.Add<Image>(canvas, "Ok", Vector2.Zero, new Vector2(200, 100));
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        // A named function rather than a lambda, because RemoveListener needs a delegate equal to
        // the one that was added.
        void Count() => clicks++;
        button.onClick.AddListener(Count);

        Ui.Finger(InputEvent.Down(0, Centre));
        Assert.Equal(button.colors.pressedColor, image.TransitionColor);
        Ui.Finger(InputEvent.Up(0, Centre));
        Assert.Equal((1, Color.White), (clicks, image.TransitionColor));

        button.interactable = false;
        Ui.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.disabledColor, image.TransitionColor);

        button.interactable = true;
        button.onClick.RemoveListener(Count);
        Ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_mark_only_while_on()
    {
        var back = Ui.Add<Image>(canvas, "Vibrate", Vector2.Zero, new Vector2(100, 100));
        var mark = Ui.Add<Image>(back, "Mark", Vector2.Zero, new Vector2(50, 50));
        // The mark covers Centre too. Taking it out of the hit test lets the taps land on the
        // toggle's own image.
        mark.raycastTarget = false;
        var toggle = back.SceneObject.AddComponent<Toggle>();
        toggle.graphic = mark;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        tw.Step();
        Assert.True(toggle.IsOn);

        Ui.Tap(Centre);
        // Switching off hides the mark by fading its transition colour to alpha 0; the object is
        // not deactivated.
        Assert.Equal((false, 0f), (toggle.IsOn, mark.TransitionColor.A));
        Ui.Tap(Centre);
        // Changes the state and the mark but calls no listener, so only the two taps are in the
        // list below.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal([false, true], seen);
        Assert.Equal(0f, mark.TransitionColor.A);
    }

    [Fact]
    public void A_scroll_bar_handle_follows_the_finger()
    {
        var bar = Ui.Add<Image>(canvas, "Bar", Vector2.Zero, new Vector2(500, 40));
        var area = Ui.Rect(bar, "Area", Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a zero size stretch the area over the whole bar.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var handle = Ui.Add<Image>(area, "Handle", Vector2.Zero, Vector2.Zero);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle.RectTransform;
        scrollbar.Size = 0.2f;
        tw.Step();
        Span<Vector3> c = stackalloc Vector3[4];
        handle.RectTransform.GetWorldCorners(c);
        // The bar is 500 wide and starts at x 290. A size of 0.2 makes the handle 100 wide, so at
        // value 0 it spans 290 to 390.
        Assert.Equal((290f, 390f), (c[0].X, c[2].X));

        // Grab the handle by its middle and pull it to the far right.
        Ui.Drag(new Vector2(340, 960), new Vector2(1000, 960));
        // The handle can travel 500 - 100 = 400. The pull of 660 goes past that, and the value
        // stops at 1.
        Assert.Equal(1f, scrollbar.Value);
        // Press beside the handle: it jumps to centre under the finger.
        Ui.Tap(new Vector2(540, 960));
        // Centred under 540 the handle starts at 490, which is (490 - 290) / 400 = 0.5 of its
        // travel.
        Assert.Equal(0.5f, scrollbar.Value, 3);
    }
}
