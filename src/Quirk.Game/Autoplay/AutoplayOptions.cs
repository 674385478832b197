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

    /// <summary>
    /// In every chapter, first press the hint button and make the move the hint draws, then play on;
    /// on a failure notice that offers a skip the coins can pay for, take it.
    /// </summary>
    public bool Hints { get; init; }

    /// <summary>After the last level, open the gallery from the ending and replay every level once.</summary>
    public bool Gallery { get; init; }

    /// <summary>Game seconds a chapter may stay open before the player gives up, so a broken chapter ends a run instead of hanging it.</summary>
    public float ChapterLimitSeconds { get; init; } = 300f;
}
