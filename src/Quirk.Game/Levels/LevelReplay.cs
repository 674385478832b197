namespace Quirk.Game.Levels;

/// <summary>
/// A finished level played again from its first chapter, from the gallery: its chapters are
/// counted here as they are finished, and the catalogue is left as it was.
/// </summary>
public sealed class LevelReplay(string levelId)
{
    public string LevelId { get; } = levelId;

    public HashSet<string> Finished { get; } = new(StringComparer.Ordinal);
}
