using Quirk.Desktop.Hosting;
using Quirk.Desktop.Scripting;

namespace Quirk.Desktop.Window;

/// <summary>What one window run is asked to do beyond playing the game.</summary>
public sealed record WindowRunOptions
{
    public int Width { get; init; } = GameSettings.DefaultWindowWidth;
    public int Height { get; init; } = GameSettings.DefaultWindowHeight;
    public RunLimits Limits { get; init; } = RunLimits.None;
    public ScriptPlayer? Player { get; init; }

    /// <summary>A PNG of the game view written at the end of the run.</summary>
    public string? Screenshot { get; init; }

    /// <summary>A PNG of the whole window, bars included, written at the end of the run.</summary>
    public string? WindowScreenshot { get; init; }

    public bool Bench { get; init; }

    /// <summary>Frames follow each other as fast as they come: no wait for the next 1/60 s, no vertical sync.</summary>
    public bool Unpaced { get; init; }
    public string? FontPath { get; init; }

    /// <summary>No sound device is opened (--mute).</summary>
    public bool Mute { get; init; }
}
