using Quirk.Engine.Logging;

namespace Quirk.Engine.IO;

/// <summary>
/// Whether the data folder takes the game's saves. The first failed save of a run is logged and
/// announced; later ones are only counted, so a folder that cannot be written gives one line, not one a save.
/// </summary>
public sealed class SaveHealth(Logger logger)
{
    /// <summary>True from the first failed save on.</summary>
    public bool Failing { get; private set; }

    /// <summary>Failed saves so far in this run.</summary>
    public int Failures { get; private set; }

    /// <summary>Raised once, at the first failed save.</summary>
    public event Action? FirstFailure;

    /// <summary>Notes a failed save; <paramref name="line"/> is logged as an error only for the first.</summary>
    public void Failed(string line)
    {
        Failures++;
        if (Failing) return;
        Failing = true;
        logger.Write(LogLevel.Error, line + " (progress is not being saved; later failures are not logged)");
        FirstFailure?.Invoke();
    }
}
