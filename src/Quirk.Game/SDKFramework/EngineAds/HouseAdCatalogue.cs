namespace Quirk.Game.SDKFramework.EngineAds;

/// <summary>The levels our own ads show: a picture of each and its title, in the same order.</summary>
public sealed class HouseAdCatalogue : DataAsset
{
    public const string PATH = "ScriptableObject/HouseAds";

    public List<Sprite> pictures = new();
    public List<string> titles = new();

    public int Count => Math.Min(pictures.Count, titles.Count);

    /// <summary>The level after <paramref name="next"/> (a random one while it is below 0), moving it on; the game's name alone in an empty list.</summary>
    public static (Sprite? Picture, string Title) Next(HouseAdCatalogue? catalogue, ref int next)
    {
        var count = catalogue?.Count ?? 0;
        if (count == 0) return (null, "Quirk");
        next = next < 0 ? World.Current.Random.Next(0, count) : (next + 1) % count;
        return (catalogue!.pictures[next], catalogue.titles[next]);
    }
}
