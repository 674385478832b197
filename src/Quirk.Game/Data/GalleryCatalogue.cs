namespace Quirk.Game.Data;

/// <summary>The gallery's titles of the levels, and what stands for a closing picture where the closing chapter needs help.</summary>
public sealed class GalleryCatalogue : DataAsset
{
    public const string PATH = "ScriptableObject/Gallery";

    public List<GalleryPortrait> portraits = new();

    public GalleryPortrait? Find(string levelid) => portraits.Find(p => p is not null && p.levelid == levelid);
}
