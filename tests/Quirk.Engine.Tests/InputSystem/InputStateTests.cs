/*
 * Feeds InputState one batch of events per frame and checks the touches, mouse and keys it derives
 * from them. No world is needed: each call to Frame is one frame, and an empty call lets time pass
 * without input. State carries over between calls, so their order and number matter in every test.
 */
using System.Numerics;
using Quirk.Engine.InputSystem;

namespace Quirk.Engine.Tests.InputSystem;

public sealed class InputStateTests
{
    private readonly InputState state = new();

    private void Frame(params InputEvent[] events) => state.BeginFrame([.. events]);

    [Fact]
    public void A_tap_within_one_frame_still_shows_its_landing_and_its_lift()
    {
        // Landing and lift arrive together, yet this frame reports only Began; the lift is held
        // back until the next frame, so code that polls once a frame misses neither.
        Frame(InputEvent.Down(0, new(10, 20)), InputEvent.Up(0, new(10, 20)));
        Assert.Equal(TouchPhase.Began, state.Touches[0].Phase);
        Assert.True(state.MouseDown && state.MouseHeld);

        Frame();
        Assert.Equal(TouchPhase.Ended, state.Touches[0].Phase);
        Assert.True(state.MouseUp);
        Assert.False(state.MouseHeld);

        // The ended touch lasts one frame and is then dropped, but the mouse keeps its last
        // position.
        Frame();
        Assert.Equal(0, state.TouchCount);
        Assert.Equal(new Vector2(10, 20), state.MousePosition);
    }

    [Fact]
    public void A_held_finger_moves_with_its_delta_and_rests_as_stationary()
    {
        Frame(InputEvent.Down(0, new(0, 0)));
        Frame(InputEvent.Move(0, new(3, 4)));
        Assert.Equal(new Touch(0, new(3, 4), new(3, 4), TouchPhase.Moved), state.Touches[0]);
        Frame();
        Assert.Equal(TouchPhase.Stationary, state.Touches[0].Phase);
        Assert.Equal(Vector2.Zero, state.Touches[0].DeltaPosition);
    }

    [Fact]
    public void The_second_finger_is_a_touch_but_not_the_mouse()
    {
        Frame(InputEvent.Down(0, new(1, 1)));
        Frame(InputEvent.Down(1, new(9, 9)));
        Assert.Equal(2, state.TouchCount);
        Assert.False(state.MouseDown);
        // The lifted finger needs one more frame to leave the list. Finger 1 then moves to index 0
        // but does not take over the mouse.
        Frame(InputEvent.Up(0, new(1, 1)));
        Frame();
        Assert.Equal(1, state.TouchCount);
        Assert.Equal(1, state.Touches[0].FingerId);
        Assert.False(state.MouseHeld);
    }

    [Fact]
    public void A_cancelled_touch_never_reports_the_mouse_up()
    {
        Frame(InputEvent.Down(0, new(1, 1)));
        Frame(InputEvent.Cancel(0));
        Assert.Equal(TouchPhase.Canceled, state.Touches[0].Phase);
        Assert.False(state.MouseUp);
    }

    [Fact]
    public void A_key_pressed_and_released_in_one_frame_is_down_then_up()
    {
        Frame(InputEvent.KeyDown("Space"), InputEvent.KeyUp("Space"));
        // The lower-case name finds the key pressed as "Space", so lookup ignores case.
        Assert.True(state.GetKeyDown("space"));
        Frame();
        Assert.True(state.GetKeyUp("Space"));
        Assert.False(state.GetKey("Space"));
    }
}
