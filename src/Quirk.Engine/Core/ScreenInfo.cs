namespace Quirk.Engine.Core;

/// <summary>The game view of one world in pixels; the host sets it, headless runs keep the reference size.</summary>
public sealed class ScreenInfo
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;
    public const float DefaultDpi = 160f;

    public int Width { get; private set; } = ReferenceWidth;

    public int Height { get; private set; } = ReferenceHeight;

    public float Dpi { get; private set; } = DefaultDpi;

    public float Aspect => (float)Width / Height;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width} x {height} must be positive");
        Width = width;
        Height = height;
    }

    public void SetDpi(float dpi)
    {
        if (!(dpi > 0)) throw new ArgumentOutOfRangeException(nameof(dpi), "dpi must be positive");
        Dpi = dpi;
    }
}
