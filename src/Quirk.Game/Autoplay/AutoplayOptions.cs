namespace Quirk.Game.Autoplay;

public sealed class AutoplayOptions
{
    /// <summary>End the run once this many victory screens have appeared (and settled), before a button is pressed.</summary>
    public int? Levels { get; init; }

    /// <summary>One log line for every tap.</summary>
    public bool LogActions { get; init; }

    /// <summary>Every solver that can fail its chapter first makes one wrong move there, then solves it.</summary>
    public bool Mistakes { get; init; }

    /// <summary>On the victory screen, watch the video for the bonus before going on.</summary>
    public bool Video { get; init; }

    /// <summary>Game seconds a chapter may stay open before the player gives up, so a broken chapter ends a run instead of hanging it.</summary>
    public float ChapterLimitSeconds { get; init; } = 300f;
}
