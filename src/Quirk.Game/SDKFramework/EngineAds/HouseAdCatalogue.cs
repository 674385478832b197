namespace Quirk.Game.SDKFramework.EngineAds;

/// <summary>The levels our own ads show: a picture of each and its title, in the same order.</summary>
public sealed class HouseAdCatalogue : DataAsset
{
    public const string PATH = "ScriptableObject/HouseAds";

    public List<Sprite> pictures = new();
    public List<string> titles = new();

    public int Count => Math.Min(pictures.Count, titles.Count);
}
