namespace Quirk.Desktop.Tests.Support;

/// <summary>A test that opens the real window; it skips itself when there is no X display (CI runs it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is unset (run the tests under xvfb-run -a to open the window)";
    }
}
