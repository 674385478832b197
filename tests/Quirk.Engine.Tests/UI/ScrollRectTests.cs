/*
 * Drives a vertical scroll view with simulated finger drags and raycasts, and checks where its
 * content ends up. The constructor builds the event system, canvas, view and content, then steps
 * once so that the tests start from a settled layout. Ui.Drag steps a frame for every finger
 * event, so the content has already moved when it returns.
 */
using System.Numerics;
using Quirk.Engine.EventSystems;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class ScrollRectTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    private readonly TestWorld tw = new(Fixtures.Root);
    private readonly EventSystem events;
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    // A 400 x 400 view over a 400 x 1000 list whose top starts at the view's top.
    public ScrollRectTests()
    {
        events = Ui.EventSystem();
        var canvas = Ui.Canvas();
        var view = Ui.Add<Image>(canvas, "View", Vector2.Zero, new Vector2(400, 400));
        // Anchor and pivot both sit at the top centre, so AnchoredPosition.Y is 0 at the start of
        // the list and grows as it scrolls, up to 1000 - 400 = 600.
        content = Ui.Rect(view, "Content", Vector2.Zero, new Vector2(400, 1000), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        Ui.Add<Image>(content, "Last", new Vector2(0, 100), new Vector2(400, 200), anchor: new Vector2(0.5f, 0));
        scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Dragging_scrolls_the_content_and_clamped_movement_stops_at_the_ends()
    {
        scroll.movementType = MovementType.Clamped;
        scroll.inertia = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Ui.Drag(Centre, Centre + new Vector2(50, 300));
        // The finger's 50 sideways are dropped because horizontal is off; 300 of the 600
        // scrollable units gives 1 - 300 / 600 = 0.5.
        Assert.Equal(new Vector2(0, 300), content.AnchoredPosition);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        Ui.Drag(Centre, Centre + new Vector2(0, 900));
        Assert.Equal(600, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_content_pulled_past_an_end_springs_back()
    {
        Ui.Drag(Centre, Centre + new Vector2(0, -300));
        // Past the end the content moves, but by less than the finger's 300.
        Assert.InRange(content.AnchoredPosition.Y, -299f, -1f);
        tw.StepSeconds(1f);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_view_cuts_where_its_content_can_be_hit()
    {
        var results = new List<RaycastResult>();
        // The last row lies below the view until the list is scrolled to its end.
        var belowView = new PointerEventData(events) { Position = new Vector2(540, 960 - 300) };
        events.RaycastAll(belowView, results);
        Assert.Empty(results);

        scroll.VerticalNormalizedPosition = 0f;
        // At the end of the list the last row covers y from 760 to 960, so 860 hits it, with the
        // view behind it second.
        events.RaycastAll(new PointerEventData(events) { Position = new Vector2(540, 960 - 100) }, results);
        Assert.Equal(["Last", "View"], results.Select(r => r.SceneObject!.Name));
    }
}
