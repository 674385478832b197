using Quirk.Game.Net;

namespace Quirk.Desktop.Hosting;

/// <summary>The settings after appsettings.json, QUIRK_ variables and the command line are merged; paths are full.</summary>
public sealed record GameSettings
{
    public required string DataDir { get; init; }

    /// <summary>Null: find the content folder beside the program or in the repository.</summary>
    public string? ContentDir { get; init; }

    public string? LogFile { get; init; }

    /// <summary>The window's client size in pixels when it opens.</summary>
    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>A font file for text; null: ask fontconfig for the system's sans-serif font.</summary>
    public string? FontPath { get; init; }

    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int MaxWindowSide = 16384;

    /// <summary>Draw the debug lines of development scenes.</summary>
    public bool DebugDraw { get; init; }

    /// <summary>Seed of the game's random source; null: taken from the clock (and logged).</summary>
    public int? Seed { get; init; }

    /// <summary>The level of the list the run starts at; null: the first unfinished one, as always.</summary>
    public string? StartLevel { get; init; }

    /// <summary>The online services' addresses and keys.</summary>
    public NetSettings Services { get; init; } = new();
}
