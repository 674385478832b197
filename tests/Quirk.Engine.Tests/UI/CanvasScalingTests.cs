/*
 * Checks the arithmetic that turns screen size, reference size and anchors into positions. Tests
 * set the screen, build a canvas and rectangles with the Ui helpers, then compare sizes in canvas
 * units and positions in screen pixels. The scale factor links the two: canvas size is screen size
 * divided by it. The reference is 1080 x 1920, at which one canvas unit is one pixel.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class CanvasScalingTests : IDisposable
{
    private readonly TestWorld tw = new(Fixtures.Root);

    public void Dispose() => tw.Dispose();

    // Screens of 9:16, 9:19.5 and 3:4; a 100 x 100 box anchored in the top-right corner, 20 reference
    // pixels in from both edges, and one in the centre.
    [Theory]
    [InlineData(1080, 1920, 0f, 1f, 1080, 1920)]
    [InlineData(540, 960, 0f, 0.5f, 1080, 1920)]
    [InlineData(1080, 2340, 0f, 1f, 1080, 2340)]
    [InlineData(1080, 2340, 1f, 1.21875f, 886.1538f, 1920)]
    [InlineData(1536, 2048, 0f, 1.4222222f, 1080, 1440)]
    [InlineData(1536, 2048, 1f, 1.0666667f, 1440, 1920)]
    [InlineData(1536, 2048, 0.5f, 1.2316806f, 1247.0766f, 1662.7688f)]
    public void Overlay_canvases_scale_from_the_reference_and_keep_anchored_elements_in_place(
        int width, int height, float match, float scale, float canvasWidth, float canvasHeight)
    {
        tw.World.Screen.SetSize(width, height);
        var canvas = Ui.Canvas(match: match);
        var corner = Ui.Rect(canvas, "Corner", new Vector2(-20, -20), new Vector2(100, 100), anchor: new Vector2(1, 1), pivot: new Vector2(1, 1));
        var centre = Ui.Rect(canvas, "Centre", Vector2.Zero, new Vector2(100, 100));

        // Match 0 takes width / 1080 and match 1 takes height / 1920. Between them the ratios
        // blend geometrically: for 1536 x 2048 at 0.5, √(1.4222 · 1.0667) is about 1.2317.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var size = canvas.RectTransform.Rect.Size;
        Assert.Equal(canvasWidth, size.X, 2);
        Assert.Equal(canvasHeight, size.Y, 2);

        // On an overlay canvas world units are screen pixels.
        Assert.Equal(new Vector3(width / 2f, height / 2f, 0), centre.Position);
        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right. The pivot sits on the anchored
        // corner, so the 20-unit margin grows with the scale just as the box does.
        Assert.Equal(width - 20 * scale, c[2].X, 2);
        Assert.Equal(height - 20 * scale, c[2].Y, 2);
        Assert.Equal(100 * scale, c[2].X - c[0].X, 2);
    }

    [Fact]
    public void A_screen_resize_moves_anchored_elements_with_the_edges()
    {
        tw.World.Screen.SetSize(1080, 1920);
        var canvas = Ui.Canvas();
        var bar = Ui.Rect(canvas, "Bar", new Vector2(0, 0), new Vector2(0, 200), pivot: new Vector2(0.5f, 0));
        // Anchors spread over the full bottom edge make the width follow the canvas, since
        // SizeDelta.X is 0 and adds nothing. The height stays at the 200 given.
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        var label = Ui.Rect(bar, "Label", new Vector2(10, -10), new Vector2(50, 50), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));

        tw.World.Screen.SetSize(1080, 2340);
        tw.Step();

        Assert.Equal(new Vector2(1080, 200), bar.Rect.Size);
        Assert.Equal(new Vector3(540, 0, 0), bar.Position);
        // The label hangs from the bar's top-left corner, at (0, 200), so its offset of (10, -10)
        // puts it at (10, 190).
        Assert.Equal(new Vector3(10, 190, 0), label.Position);
    }

    [Fact]
    public void Local_position_and_anchored_position_stay_one_place()
    {
        var canvas = Ui.Canvas();
        var panel = Ui.Rect(canvas, "Panel", Vector2.Zero, new Vector2(400, 300));
        var mark = Ui.Rect(panel, "Mark", new Vector2(5, 5), new Vector2(10, 10), anchor: new Vector2(0, 0));

        // Lower-left anchor of a 400 x 300 panel centred on its pivot: (-200, -150).
        Assert.Equal(new Vector3(-195, -145, 0), mark.LocalPosition);
        mark.LocalPosition = new Vector3(0, 0, 3);
        // The panel's centre lies 200 right of and 150 above its lower-left anchor. Depth has no
        // anchored counterpart and is kept as written.
        Assert.Equal(new Vector2(200, 150), mark.AnchoredPosition);
        Assert.Equal(3, mark.LocalPosition.Z);

        // Writing the world position (in screen pixels) moves the anchored position too.
        mark.Position = new Vector3(100, 200, 0);
        Assert.Equal(new Vector3(100, 200, 0), mark.Position);
        // The panel is centred at (540, 960), so its lower-left corner is at (340, 810) and the
        // offset is (-240, -610).
        Assert.Equal(new Vector2(100 - 540 + 200, 200 - 960 + 150), mark.AnchoredPosition);

        // A wider panel moves its lower-left anchor, and the mark with it.
        panel.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(-240, -610), mark.AnchoredPosition);
        // Widening by 200 moves the left edge 100 to the left, to x 240, and 240 - 240 = 0.
        Assert.Equal(new Vector3(0, 200, 0), mark.Position);
    }
}
