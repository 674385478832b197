namespace Quirk.Desktop.Tests.Support;

/// <summary>A window test that moves the X server's own pointer; it needs a display, xdotool and xte.</summary>
public sealed class RealPointerFactAttribute : FactAttribute
{
    public RealPointerFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is unset (run the tests under xvfb-run -a to open the window)";
        else if (!RealPointer.ToolsPresent)
            Skip = "xdotool and xte (packages xdotool and xautomation) are needed to drive the pointer";
    }
}
