using System.Numerics;

namespace Quirk.Desktop.Window;

/// <summary>The window's stand-in for a vibration: a short side-to-side shake that dies away.</summary>
public sealed class WindowShake
{
    public const double Duration = 0.35;
    public const float Amplitude = 10f;
    private const double Frequency = 24;

    private double? startedAt;

    public bool Active => startedAt is not null;

    public void Start(double now) => startedAt = now;

    /// <summary>Pixels to move the window by at <paramref name="now"/> (seconds); zero once the shake is over.</summary>
    public Vector2 Offset(double now)
    {
        if (startedAt is not { } start) return Vector2.Zero;
        var t = now - start;
        if (t >= Duration || t < 0)
        {
            startedAt = null;
            return Vector2.Zero;
        }
        var fade = 1 - t / Duration;
        return new Vector2(MathF.Round((float)(Amplitude * fade * Math.Sin(2 * Math.PI * Frequency * t))), 0);
    }
}
