namespace Quirk.Game.Data;

/// <summary>How the gallery shows one level: its title and, when its closing chapter as authored is not the closing picture, what to show instead.</summary>
public sealed class GalleryPortrait
{
    public string levelid = "";
    public string title = "";

    /// <summary>One picture to show in place of the closing chapter.</summary>
    public Sprite? picture;

    /// <summary>Objects of the closing chapter to show although they start hidden (paths below the chapter).</summary>
    public List<string> show = new();
}
