/*
 * Checks that screenshot names come from the UTC time and that a name already taken gets a number
 * added.
 */
using Quirk.Desktop.Tests.Support;
using Quirk.Desktop.Window;

namespace Quirk.Desktop.Tests.Window;

public class ScreenshotTests
{
    [Fact]
    public void Screenshots_are_named_by_the_utc_time_and_never_overwrite_each_other()
    {
        using var dir = new TempDir();
        var when = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);

        var first = Screenshot.NextPath(dir.Path, when);
        // The file must exist before the second call, since NextPath only picks a free name and
        // creates nothing.
        Screenshot.WritePng(first, 2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        var second = Screenshot.NextPath(dir.Path, when);

        Assert.Equal(dir["screenshot-20250102T030405Z.png"], first);
        Assert.Equal(dir["screenshot-20250102T030405Z-2.png"], second);
        Assert.Equal([first], Directory.GetFiles(dir.Path));
    }
}
