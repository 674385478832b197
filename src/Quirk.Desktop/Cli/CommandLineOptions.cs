/*
 * Carries what CommandLineParser.Parse read, one property for each option. Parse starts from a
 * default instance and replaces it with a changed copy for each argument, so no instance is
 * altered once built. Unset flags stay false and unset values stay null, which keeps "not given"
 * apart from a given zero. Nothing is checked here: ranges and clashes are settled in the parser.
 */
namespace Quirk.Desktop.Cli;

/// <summary>What the command line asked for; null means "not given".</summary>
public sealed record CommandLineOptions
{
    public bool Help { get; init; }
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public string? LogFile { get; init; }
    /// <summary>
    /// Zero is a valid value; Parse refuses this together with Seconds.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Scene { get; init; }
    public string? InputFile { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }
    public bool AutoplayLog { get; init; }
    public bool AutoplayMistakes { get; init; }
    public bool AutoplayVideo { get; init; }
    public bool AutoplayHints { get; init; }
    public bool AutoplayGallery { get; init; }
    public string? Level { get; init; }
    public int? Seed { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public string? Screenshot { get; init; }
    public string? WindowScreenshot { get; init; }
    public bool Bench { get; init; }
    public bool DebugDraw { get; init; }
    public string? PerfFile { get; init; }
    public bool LogTime { get; init; }
    public bool Unpaced { get; init; }
    public bool Mute { get; init; }
    public string? SoundLog { get; init; }
    public string? ExportSounds { get; init; }
    public string? GameServer { get; init; }
    public string? ParamServer { get; init; }
    public string? UpdateHost { get; init; }
    public string? AppId { get; init; }
    public string? KelvoKey { get; init; }
    public bool Offline { get; init; }
    public bool NoAnalytics { get; init; }
}
