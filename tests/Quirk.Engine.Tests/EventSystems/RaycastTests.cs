/*
 * Checks which UI elements a pointer position hits, in what order, and how the event system
 * reports a finger resting on UI. The constructor builds one scene for all the tests: overlapping
 * images around the screen centre, a mask to the right, a see-through group to the left and a
 * second canvas sorted above the first. It ends with a step of the world, and the tests then query
 * through Hits or feed fingers through Ui.Finger.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.Tests.UI;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.EventSystems;

[Collection(WorldCollection.Name)]
public sealed class RaycastTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    private readonly TestWorld tw = new(Fixtures.Root);
    private readonly EventSystem events;

    /// <summary>
    /// Label, Hidden and Off all cover the centre, each ruled out by a different switch, so a hit
    /// there must name only Front and Back. Masked is 300 wide inside a mask 100 wide, which leaves
    /// a part of it that is clipped away.
    /// </summary>
    public RaycastTests()
    {
        events = Ui.EventSystem();
        var canvas = Ui.Canvas();
        Ui.Add<Image>(canvas, "Back", Vector2.Zero, new Vector2(400, 400));
        Ui.Add<Image>(canvas, "Front", Vector2.Zero, new Vector2(200, 200));
        Ui.Add<Text>(canvas, "Label", Vector2.Zero, new Vector2(300, 300)).raycastTarget = false;
        Ui.Add<Image>(canvas, "Hidden", Vector2.Zero, new Vector2(300, 300)).SceneObject.SetActive(false);
        Ui.Add<Image>(canvas, "Off", Vector2.Zero, new Vector2(300, 300)).Enabled = false;

        var mask = Ui.Add<Image>(canvas, "Mask", new Vector2(300, 0), new Vector2(100, 100));
        mask.SceneObject.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Add<Image>(mask, "Masked", Vector2.Zero, new Vector2(300, 300));

        var group = Ui.Add<Image>(canvas, "Ghost", new Vector2(-300, 0), new Vector2(100, 100));
        group.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;

        var top = Ui.Canvas("Top", sortingOrder: 1);
        Ui.Add<Image>(top, "Badge", new Vector2(50, 50), new Vector2(20, 20));
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Returns the names in result order, after checking that each result's Index equals its place
    /// in the list.
    /// </summary>
    private string[] Hits(Vector2 at)
    {
        var results = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { Position = at }, results);
        Assert.Equal(Enumerable.Range(0, results.Count), results.Select(r => r.Index));
        return results.Select(r => r.SceneObject!.Name).ToArray();
    }

    /// <summary>
    /// Positions are pixels, with the canvas centre at (540, 960). The mask is centred on x 840 and
    /// reaches 50 to either side: 840 hits Masked and Mask, although the mask's own graphic is not
    /// shown, while 920 lies within Masked's rectangle but outside the mask and hits nothing.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "Front,Back")]
    [InlineData(540 + 150, 960, "Back")]
    [InlineData(590, 1010, "Badge,Front,Back")]
    [InlineData(540 + 300, 960, "Masked,Mask")]
    [InlineData(540 + 300 + 80, 960, "")]
    [InlineData(540 - 300, 960, "")]
    [InlineData(10, 10, "")]
    public void Ray_casts_list_targets_topmost_first_and_skip_hidden_masked_and_see_through_ones(float x, float y, string expected)
        => Assert.Equal(expected, string.Join(",", Hits(new Vector2(x, y))));

    [Fact]
    public void A_world_space_canvas_without_a_camera_is_not_hit()
    {
        var o = new SceneObject("Board");
        // Switched off while it is set up, so the canvas first becomes active with its world-space
        // mode and size in place.
        o.SetActive(false);
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(4, 4);
        o.SetActive(true);
        Ui.Add<Image>(canvas, "Tile", Vector2.Zero, new Vector2(4, 4));
        tw.Step();
        Assert.Empty(Hits(new Vector2(1, 1)));
    }

    [Fact]
    public void Over_ui_follows_the_finger_that_is_down()
    {
        Assert.False(events.IsPointerOverGameObject());
        Ui.Finger(InputEvent.Down(0, Centre));
        Assert.True(events.IsPointerOverGameObject(0));
        Assert.True(events.IsPointerOverGameObject());
        Assert.False(events.IsPointerOverGameObject(1));

        // Finger 1 lands on Ghost, whose group lets rays through, so it is down but not over UI.
        Ui.Finger(InputEvent.Down(1, new Vector2(540 - 300, 960)));
        Assert.False(events.IsPointerOverGameObject(1));
        Ui.Finger(InputEvent.Move(0, new Vector2(10, 10)));
        Assert.False(events.IsPointerOverGameObject(0));
    }

    [Fact]
    public void Current_is_the_first_enabled_event_system()
    {
        Assert.Same(events, EventSystem.Current);
        var second = Ui.EventSystem();
        Assert.Same(events, EventSystem.Current);
        // Disabling the first system hands Current to the second, which was there all along.
        events.Enabled = false;
        Assert.Same(second, EventSystem.Current);
    }
}
