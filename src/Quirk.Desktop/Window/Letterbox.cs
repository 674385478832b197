using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Desktop.Window;

/// <summary>
/// Where the 9:16 game view sits in the window: the largest such rectangle, centred, in window
/// pixels (origin top-left); the rest of the window is black bars.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>View pixels per pixel of the 1080 x 1920 reference screen.</summary>
    public float Scale => (float)Height / ScreenInfo.ReferenceHeight;

    /// <summary>The scale pictures are drawn at for this view: <see cref="Scale"/> rounded up to an eighth, so a slightly larger window needs no new pictures, and never above 1.</summary>
    public float PictureScale => Math.Min(1f, MathF.Ceiling(Scale * 8 - 0.001f) / 8);

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        // Wider than 9:16: bars left and right; else above and below.
        if ((long)windowWidth * ScreenInfo.ReferenceHeight > (long)windowHeight * ScreenInfo.ReferenceWidth)
        {
            var w = Math.Clamp(Round(windowHeight * (double)ScreenInfo.ReferenceWidth / ScreenInfo.ReferenceHeight), 1, windowWidth);
            return new Letterbox((windowWidth - w) / 2, 0, w, windowHeight);
        }
        var h = Math.Clamp(Round(windowWidth * (double)ScreenInfo.ReferenceHeight / ScreenInfo.ReferenceWidth), 1, windowHeight);
        return new Letterbox(0, (windowHeight - h) / 2, windowWidth, h);
    }

    /// <summary>Whether the window pixel lies in the view (not in a bar).</summary>
    public bool Contains(int windowX, int windowY) => windowX >= X && windowX < X + Width && windowY >= Y && windowY < Y + Height;

    /// <summary>The centre of a window pixel in view pixels, origin bottom-left.</summary>
    public Vector2 ToView(float windowX, float windowY) => new(windowX - X + 0.5f, Y + Height - windowY - 0.5f);

    /// <summary>A point in view pixels kept inside the view, as a finger on a screen is.</summary>
    public Vector2 Clamp(Vector2 view) => Vector2.Clamp(view, Vector2.Zero, new Vector2(Width, Height));

    private static int Round(double v) => (int)Math.Round(v, MidpointRounding.AwayFromZero);
}
