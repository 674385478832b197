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

    /// <summary>How far the portrait comes in on its picture: 1 shows the whole scene.</summary>
    public float zoom = 1f;

    /// <summary>The point it comes in on, in shares of the scene from its lower left corner.</summary>
    public Vector2 focus = new(0.5f, 0.5f);
}
