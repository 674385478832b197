/*
 * Checks how InputUnified turns touches into mouse-like queries: touching, down and up, position
 * and deltas, and which control lies under the pointer or took the press. The tests queue finger
 * events through InputFixture, step the world so that they are taken up, and read the static
 * properties for that frame. Controls come from UiFixture, on the same 1080 x 1920 pixel grid as
 * the fingers. Down and up hold for a single frame, so the number of steps before an assertion
 * matters.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class InputUnifiedTests : IDisposable
{
    private readonly InputFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("Began", true, true, false)]
    [InlineData("Moved", true, false, false)]
    [InlineData("Stationary", true, false, false)]
    [InlineData("Ended", false, false, true)]
    [InlineData("Canceled", true, false, false)]
    [InlineData("none", false, false, false)]
    public void The_first_touch_phase_decides_touching_down_and_up(string phase, bool touching, bool down, bool up)
    {
        if (phase != "none")
        {
            f.Down(1, 1);
            // Phases other than Began need an earlier frame in which the finger lands; the step
            // further down then brings the phase under test. With nothing more queued, the held
            // finger becomes Stationary.
            if (phase != "Began") f.Step();
            if (phase == "Moved") f.Move(2, 1);
            if (phase == "Ended") f.Up(1, 1);
            if (phase == "Canceled") f.Cancel();
        }
        f.Step();

        // An ended or cancelled finger is still counted in the frame that reports it.
        Assert.Equal(phase == "none" ? 0 : 1, InputUnified.InputCount);
        if (phase != "none") Assert.Equal(phase, Quirk.Engine.InputSystem.PlayerInput.GetTouch(0).Phase.ToString());
        Assert.Equal(touching, InputUnified.IsTouching);
        Assert.Equal(down, InputUnified.GetMouseDown);
        Assert.Equal(up, InputUnified.GetMouseUp);
    }

    [Fact]
    public void A_second_finger_only_changes_the_count()
    {
        f.Down(1, 1);
        f.Step();
        f.Down(-2, 3, finger: 1);
        f.Step();
        Assert.Equal(2, InputUnified.InputCount);
        Assert.True(InputUnified.IsTouching);
        Assert.False(InputUnified.GetMouseDown);
        // Position and delta stay with the first finger: world (1, 1) is pixel (640, 1060),
        // wherever the second one landed.
        Assert.Equal(new Vector3(InputFixture.Pixel(1, 1), 0), InputUnified.MousePosition);
        Assert.Equal(Vector2.Zero, InputUnified.MouseDelta);
    }

    [Fact]
    public void Deltas_come_in_pixels_and_inches_and_world_points_take_the_given_depth()
    {
        // At 400 dots an inch the move of 0.4 units, or 40 pixels, is 40 / 400 = 0.1 inch.
        f.World.Screen.SetDpi(400);
        f.Down(0, 0);
        f.Step();
        f.Move(0.4f, 0);
        f.Step();
        Assert.Equal(new Vector2(40, 0), InputUnified.MouseDelta);
        Assert.Equal(0.1f, InputUnified.MouseRealDelta.X, 5);
        Assert.Equal(0f, InputUnified.MouseRealDelta.Y);

        // The second argument is the z of the result, not a distance from the camera, which stands
        // at z -10.
        var world = InputUnified.WorldPosition(Camera.Main!, 5);
        Assert.Equal(0.4f, world.X, 4);
        Assert.Equal(0f, world.Y, 4);
        Assert.Equal(5f, world.Z);
    }

    [Fact]
    public void The_pointer_is_over_UI_only_where_the_event_system_has_elements()
    {
        f.Down(0, 0);
        f.Step();
        Assert.False(InputUnified.IsOverUI);
        f.Up(0, 0);
        f.Step();

        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Image(canvas, "Panel", InputFixture.Pixel(0, 0), new Vector2(300, 300));
        // Placed from the panel's bottom-left corner, (150, 150) is the centre of the 300-pixel
        // panel, so a press at world (0, 0) lies on both.
        var button = UiFixture.Image(panel, "Button", new Vector2(150, 150), new Vector2(100, 100));
        var elsewhere = UiFixture.Image(canvas, "Elsewhere", new Vector2(50, 50), new Vector2(100, 100));

        Press(0, 0);
        Assert.True(InputUnified.IsOverUI);
        Assert.True(InputUnified.IsPointerOverUI(panel.Transform));
        Assert.True(InputUnified.IsPointerOverUI(button.Transform));
        Assert.False(InputUnified.IsPointerOverUI(elsewhere.Transform));

        // World (-5, -9.5) is pixel (40, 10), inside Elsewhere's square from 0 to 100; the later
        // (4, 4) is pixel (940, 1360), outside all three images.
        Press(-5, -9.5f);
        Assert.True(InputUnified.IsOverUI);
        Assert.False(InputUnified.IsPointerOverUI(panel.Transform));
        Assert.True(InputUnified.IsPointerOverUI(elsewhere.Transform));

        Press(4, 4);
        Assert.False(InputUnified.IsOverUI);
        Assert.False(InputUnified.IsPointerOverUI(canvas.Transform));
    }

    [Fact]
    public void A_press_belongs_to_the_control_it_landed_on_until_the_frame_it_lifts()
    {
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Image(canvas, "Button", InputFixture.Pixel(0, 0), new Vector2(100, 100));
        var caption = UiFixture.Image(canvas, "Caption", InputFixture.Pixel(3, 0), new Vector2(100, 100));
        caption.raycastTarget = false;

        f.Down(0, 0);
        f.Step();
        Assert.Same(button.SceneObject, InputUnified.PressedUI);
        f.Move(3, 3);
        f.Step();
        // The finger is now far off the 100-pixel button, yet the press still belongs to it.
        Assert.True(InputUnified.PressStartedOnUI);
        f.Up(3, 3);
        f.Step();
        Assert.True(InputUnified.GetMouseUp);
        // The owner outlasts the lift by this one frame, so whoever handles the release can still
        // tell where the press began; a frame later it is null.
        Assert.True(InputUnified.PressStartedOnUI);
        f.Step();
        Assert.Null(InputUnified.PressedUI);

        // On the game (a caption takes no presses), and over a control only on the way: the game's press.
        f.Down(3, 0);
        f.Step();
        Assert.False(InputUnified.PressStartedOnUI);
        f.Move(0, 0);
        f.Step();
        Assert.True(InputUnified.IsOverUI);
        Assert.False(InputUnified.PressStartedOnUI);
    }

    private void Press(float x, float y)
    {
        // Lifts a finger left down by an earlier Press in a frame of its own, so that the next
        // Down begins a new touch.
        if (InputUnified.IsTouching)
        {
            f.Up(0, 0);
            f.Step();
        }
        f.Down(x, y);
        f.Step();
    }
}
