using System.Numerics;
using Quirk.Desktop.Window;

namespace Quirk.Desktop.Tests.Window;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, 0.5f)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 1f)]
    [InlineData(800, 900, 147, 0, 506, 900, 0.46875f)]     // wide: bars left and right
    [InlineData(1920, 1080, 656, 0, 608, 1080, 0.5625f)]
    [InlineData(540, 1200, 0, 120, 540, 960, 0.5f)]        // tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960, 0.5f)]           // one pixel over 9:16: a bar of one pixel on the right
    [InlineData(1, 1, 0, 0, 1, 1, 1f / 1920)]
    public void The_view_is_the_largest_centred_9_by_16_rectangle(int w, int h, int x, int y, int vw, int vh, float scale)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(new Letterbox(x, y, vw, vh), box);
        Assert.Equal(scale, box.Scale, 5);
    }

    [Theory]
    [InlineData(960, 0.5f)]       // the default window: exactly half
    [InlineData(1000, 0.625f)]    // a little larger: the next eighth up, never blurrier than the view
    [InlineData(1919, 1f)]
    [InlineData(2400, 1f)]        // larger than the reference screen: pictures at their own size
    public void Pictures_go_up_at_the_views_scale_rounded_up_to_an_eighth_and_never_above_their_own_size(int viewHeight, float pictureScale)
        => Assert.Equal(pictureScale, new Letterbox(0, 0, viewHeight * 9 / 16, viewHeight).PictureScale);

    [Fact]
    public void Window_pixels_map_to_view_pixels_from_the_bottom_left()
    {
        // The view is 506 wide (900 * 9 / 16, rounded down) from x = 147. Pixel centres add the
        // half: 147 gives 0.5, and window row 0, the top, gives 900 - 0.5.
        var box = Letterbox.Fit(800, 900);
        Assert.Equal(new Vector2(0.5f, 899.5f), box.ToView(147, 0));
        Assert.Equal(new Vector2(505.5f, 0.5f), box.ToView(652, 899));
        Assert.True(box.Contains(147, 0));
        Assert.False(box.Contains(146, 450));
        Assert.False(box.Contains(653, 450));
    }
}
