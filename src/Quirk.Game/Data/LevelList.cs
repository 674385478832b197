using Quirk.Game.Levels;

namespace Quirk.Game.Data;

/// <summary>The level templates in the order of play; each is read when it is first asked for.</summary>
public sealed class LevelList : DataAsset
{
    public TemplateList<LevelBase> levelBases = new();
}
