namespace Quirk.Game.Data;

/// <summary>The catalogue: one entry per level, in play order.</summary>
public sealed class LevelJsonData
{
    public List<LevelInfo> levelInfos = new();
}
