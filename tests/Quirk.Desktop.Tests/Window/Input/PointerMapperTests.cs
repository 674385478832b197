/*
 * Feeds PointerMapper one frame of mouse and touch samples at a time and compares the finger
 * events it adds. The helpers return that frame's events only, while the mapper remembers what is
 * down between calls, so the order of calls within a test matters. Expected positions mostly go
 * through P, the same letterbox mapping.
 */
using System.Numerics;
using Quirk.Desktop.Window;
using Quirk.Desktop.Window.Input;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Tests.Window.Input;

public class PointerMapperTests
{
    // A 540 x 960 view in an 800 x 960 window: bars 130 pixels wide on each side.
    private static readonly Letterbox View = Letterbox.Fit(800, 960);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with no finger
    /// down.
    /// </summary>
    private readonly PointerMapper mapper = new();

    private List<InputEvent> Mouse(int x, int y, bool left, bool right = false, params TouchSample[] touches)
    {
        var events = new List<InputEvent>();
        mapper.Update(View, new MouseSample(x, y, left, right), touches, events);
        return events;
    }

    /// <summary>
    /// Here presses counts the presses since the last frame and left is the state at its end, so
    /// left false with one press is a whole click between two frames.
    /// </summary>
    private List<InputEvent> Clicks(int x, int y, bool left, int presses)
    {
        var events = new List<InputEvent>();
        mapper.Update(View, new MouseSample(x, y, left, false, presses), [], events);
        return events;
    }

    // Window pixel to view point, as the mapper reports it.
    private static Vector2 P(int x, int y) => View.ToView(x, y);

    [Fact]
    public void The_left_button_is_finger_0_in_view_pixels()
    {
        Assert.Empty(Mouse(300, 500, false));
        Assert.Equal([InputEvent.Down(0, P(300, 500))], Mouse(300, 500, true));
        Assert.Empty(Mouse(300, 500, true));
        Assert.Equal([InputEvent.Move(0, P(320, 480))], Mouse(320, 480, true));
        Assert.Equal([InputEvent.Up(0, P(320, 480))], Mouse(320, 480, false));
        // Pins the mapping itself: x is 320 - 130 + 0.5 and y is 960 - 480 - 0.5, the pixel's
        // centre counted from the bottom left.
        Assert.Equal(new Vector2(190.5f, 479.5f), P(320, 480));
    }

    [Fact]
    public void A_click_quicker_than_a_frame_is_a_press_and_a_lift_and_each_of_two_is_one()
    {
        var at = P(300, 500);
        Assert.Equal([InputEvent.Down(0, at), InputEvent.Up(0, at)], Clicks(300, 500, false, presses: 1));
        Assert.Equal([InputEvent.Down(0, at), InputEvent.Up(0, at), InputEvent.Down(0, at), InputEvent.Up(0, at)], Clicks(300, 500, false, presses: 2));
        // Held, let go and pressed again between two frames: a lift, then the new press that is held.
        Assert.Equal([InputEvent.Down(0, at)], Clicks(300, 500, true, presses: 1));
        Assert.Equal([InputEvent.Up(0, at), InputEvent.Down(0, at)], Clicks(300, 500, true, presses: 1));
        Assert.Equal([InputEvent.Up(0, at)], Clicks(300, 500, false, presses: 0));
        // A quick click, then a press that is held: the click, then the held press.
        Assert.Equal([InputEvent.Down(0, at), InputEvent.Up(0, at), InputEvent.Down(0, at)], Clicks(300, 500, true, presses: 2));
        Assert.Equal([InputEvent.Up(0, at)], Clicks(300, 500, false, presses: 0));
        // In a bar, a quick click is no press either.
        Assert.Empty(Clicks(50, 500, false, presses: 1));
    }

    [Fact]
    public void A_press_in_a_bar_is_ignored_until_released_and_a_drag_out_of_the_view_stays_on_its_edge()
    {
        Assert.Empty(Mouse(50, 500, true));
        // The pointer is now inside the view, but the press began in the bar, so it stays ignored.
        Assert.Empty(Mouse(300, 500, true));
        Assert.Empty(Mouse(300, 500, false));

        Mouse(300, 500, true);
        // Unclamped this point would be (660.5, -40.5); each axis is held to the view on its own.
        var move = Assert.Single(Mouse(790, 1000, true));
        Assert.Equal(InputEvent.Move(0, new Vector2(540, 0)), move);
    }

    [Fact]
    public void A_held_right_button_adds_finger_1_mirrored_about_the_first_press()
    {
        Mouse(400, 500, true);
        Mouse(440, 470, true);
        var press = P(400, 500);

        // The centre is where the left button went down, not where the pointer is now: 2 * (270.5,
        // 459.5) - (310.5, 489.5) gives (230.5, 429.5).
        Assert.Equal([InputEvent.Down(1, 2 * press - P(440, 470))], Mouse(440, 470, true, right: true));
        Assert.Equal([InputEvent.Move(0, P(460, 500)), InputEvent.Move(1, 2 * press - P(460, 500))], Mouse(460, 500, true, right: true));
        Assert.Equal([InputEvent.Up(1, 2 * press - P(460, 500))], Mouse(460, 500, true));
        Assert.Equal([InputEvent.Down(1, 2 * press - P(460, 500))], Mouse(460, 500, true, right: true));
        // The mirrored finger needs the left button, so it lifts first, and the right button alone
        // then makes nothing.
        Assert.Equal([InputEvent.Up(1, 2 * press - P(460, 500)), InputEvent.Up(0, P(460, 500))], Mouse(460, 500, false, right: true));
        Assert.Empty(Mouse(460, 500, false, right: true));
    }

    [Fact]
    public void Real_touches_become_fingers_in_order_and_win_over_the_mouse()
    {
        Mouse(300, 500, true);
        // The mouse's finger is cancelled rather than lifted, and touch 72, which starts in a bar,
        // gets no finger.
        var first = Mouse(300, 500, true, false, new TouchSample(71, 300, 500, false), new TouchSample(72, 10, 10, false));
        Assert.Equal([InputEvent.Cancel(0), InputEvent.Down(0, P(300, 500))], first);

        // Touch 72 has moved into the view but stays ignored, so 73 takes finger 1.
        var next = Mouse(300, 500, true, false, new TouchSample(71, 310, 500, false), new TouchSample(72, 300, 300, false), new TouchSample(73, 400, 400, false));
        Assert.Equal([InputEvent.Move(0, P(310, 500)), InputEvent.Down(1, P(400, 400))], next);

        // Touch 71 reports its lift and ends as Up; 73 is simply missing from the samples, so its
        // finger is cancelled.
        var lifted = Mouse(300, 500, false, false, new TouchSample(71, 310, 500, true), new TouchSample(72, 300, 300, true));
        Assert.Equal([InputEvent.Up(0, P(310, 500)), InputEvent.Cancel(1)], lifted);
    }

    [Fact]
    public void Losing_focus_cancels_the_fingers_that_are_down()
    {
        Mouse(400, 500, true);
        Mouse(420, 500, true, right: true);
        var events = new List<InputEvent>();
        mapper.CancelAll(events);
        Assert.Equal([InputEvent.Cancel(1), InputEvent.Cancel(0)], events);
        Assert.False(mapper.AnyDown);
    }
}
