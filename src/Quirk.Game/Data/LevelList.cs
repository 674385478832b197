using Quirk.Game.Levels;

namespace Quirk.Game.Data;

/// <summary>The level templates in the order of play.</summary>
public sealed class LevelList : DataAsset
{
    public List<LevelBase> levelBases = new();
}
