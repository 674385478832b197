/*
 * Drives DragUI through queued finger events: each test places pixel events on the InputFixture,
 * steps the world after each one so that down, move and up get a frame apiece, then checks the
 * panel's position and the callbacks raised. Both tests run with isPrecision on, where the offset
 * between pivot and pointer is kept, and with it off, where the pivot jumps to the pointer.
 */
using System.Numerics;
using Quirk.Engine.UI;
using Quirk.Game.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class DragUITests : IDisposable
{
    private readonly InputFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(true, 270f, 410f)]
    [InlineData(false, 300f, 400f)]
    // The drag begins once the finger has moved past the threshold, at (130, 90).
    public void The_element_follows_the_pointer_keeping_its_grab_offset_only_when_precise(bool precise, float x, float y)
    {
        var panel = UiFixture.Image(UiFixture.Canvas(), "Panel", new Vector2(100, 100), new Vector2(200, 200));
        var drag = panel.SceneObject.AddComponent<DragUI>();
        drag.isPrecision = precise;
        var calls = new List<string>();
        drag.action_OnBeginDrag = () => calls.Add("begin " + Where(panel));
        drag.action_OnDrag = () => calls.Add("drag");
        drag.action_OnEndDrag = () => calls.Add("end");
        f.Step();
        Assert.Same(panel.Transform, drag.rect);

        f.DownPixels(new Vector2(110, 90));
        f.Step();
        f.MovePixels(new Vector2(130, 90));
        f.Step();
        f.MovePixels(new Vector2(300, 400));
        f.Step();
        f.UpPixels(new Vector2(300, 400));
        f.Step();

        // Precise: when the drag begins the pivot is 30 left of and 10 above the pointer, so it
        // ends at (300 - 30, 400 + 10) = (270, 410).
        Assert.Equal(new Vector3(x, y, 0), panel.Transform.Position);
        // Without precision the panel has already jumped to the pointer when the begin callback
        // runs. The frame that begins the drag also reports a drag, so two moves give two entries.
        Assert.Equal([precise ? "begin 100,100" : "begin 130,90", "drag", "drag", "end"], calls);
    }

    [Theory]
    // Precise: taken at (150, 90), where the drag begins, 50 right of and 10 below its pivot.
    [InlineData(true, -50f, 10f)]
    [InlineData(false, 0f, 0f)]
    public void The_element_stays_under_the_finger_on_every_step_of_the_drag(bool precise, float offsetX, float offsetY)
    {
        var panel = UiFixture.Image(UiFixture.Canvas(), "Panel", new Vector2(100, 100), new Vector2(200, 200));
        var drag = panel.SceneObject.AddComponent<DragUI>();
        drag.isPrecision = precise;
        var seen = new List<string>();
        drag.action_OnDrag = () => seen.Add(Where(panel));
        f.Step();

        f.DownPixels(new Vector2(130, 90));
        f.Step();
        var path = new[] { new Vector2(150, 90), new Vector2(220, 160), new Vector2(260, 330), new Vector2(410, 300) };
        foreach (var p in path)
        {
            f.MovePixels(p);
            f.Step();
        }
        // The finger lifts a little further on.
        f.UpPixels(new Vector2(430, 280));
        f.Step();

        // One entry for each path point, the first included. The release at (430, 280) still moves
        // the panel but raises no action_OnDrag, so that last position is read from the panel
        // itself.
        Assert.Equal(path.Select(p => $"{p.X + offsetX:0},{p.Y + offsetY:0}"), seen);
        Assert.Equal($"{430 + offsetX:0},{280 + offsetY:0}", Where(panel));
    }

    private static string Where(Image image) => $"{image.Transform.Position.X:0},{image.Transform.Position.Y:0}";
}
