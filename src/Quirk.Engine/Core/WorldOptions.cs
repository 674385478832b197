namespace Quirk.Engine.Core;

public sealed class WorldOptions
{
    /// <summary>The persistent data folder (preferences, saved files).</summary>
    public required string DataPath { get; init; }

    /// <summary>The folder of authored content (scenes, templates, pictures).</summary>
    public required string ContentRoot { get; init; }

    public IWallClock WallClock { get; init; } = SystemWallClock.Instance;

    public bool Headless { get; init; } = true;

    public int RandomSeed { get; init; } = Environment.TickCount;

    public string ApplicationId { get; init; } = "com.quirk.game";

    public string ApplicationVersion { get; init; } = "1.0";

    /// <summary>Draw the debug lines of <see cref="Rendering.Debug"/> (development views).</summary>
    public bool DebugDraw { get; init; }

    /// <summary>The world does not become the current one when made (a world used on a worker thread of its own).</summary>
    public bool Detached { get; init; }

    /// <summary>Saves go to a writer thread in the order they are made, so no frame waits for the disk (a game's run); otherwise each is written at once.</summary>
    public bool SavesInBackground { get; init; }

    /// <summary>Throw hook exceptions out of the frame instead of logging them (tests that want to see them).</summary>
    public bool RethrowHookExceptions { get; init; }
}
