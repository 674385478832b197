using System.Globalization;
using Quirk.Game.Data;
using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>
/// One level in the gallery or on the ending: its closing picture in a frame with its number and
/// title once it is finished, a locked frame before. The picture is the level's closing chapter
/// drawn small, its pictures laid out as the chapter lays them out, unless the gallery's catalogue
/// names one picture for it.
/// </summary>
public sealed class PortraitFrame : Behaviour
{
    [Required] public Button? button;

    /// <summary>The area the picture fills; what lies outside it is cut away.</summary>
    [Required] public RectTransform? picture;

    /// <summary>One picture of the portrait, copied for each; itself hidden.</summary>
    [Required] public Image? layer;

    /// <summary>Shown in place of the picture while the level is not finished.</summary>
    public SceneObject? locked;

    public Text? title;
    public Text? number;

    [NotAuthored] public string levelid = "";
    [NotAuthored] public bool unlocked;

    /// <summary>The level's portrait as pictures, drawn once.</summary>
    [NotAuthored] public int layers;

    private bool composed;

    /// <summary>The portrait has been drawn.</summary>
    public bool Composed => composed;

    protected override void Awake() => layer?.SceneObject.SetActive(false);

    public void Set(int position, string id, string name, bool finished)
    {
        levelid = id;
        unlocked = finished;
        if (number is not null) number.text = position.ToString(CultureInfo.InvariantCulture);
        if (title is not null) title.text = finished ? name : "?";
        if (button is not null) button.interactable = finished;
        locked?.SetActive(!finished);
        picture?.SceneObject.SetActive(finished);
    }

    /// <summary>Draws the portrait of <paramref name="template"/> the first time it is asked.</summary>
    public void Compose(LevelBase? template, GalleryPortrait? entry)
    {
        if (composed || layer is null || picture is null) return;
        composed = true;
        // Laid out in shares of the area, so the portrait keeps to any size the frame is given.
        var area = picture.Rect.Size;
        if (!(area.X > 0 && area.Y > 0)) area = new Vector2(9, 16);
        foreach (var (sprite, box, color, flip) in Pictures(template, entry, area))
        {
            var image = Instantiate(layer, picture);
            image.sprite = sprite;
            image.color = color;
            var rect = image.RectTransform;
            rect.AnchorMin = (box.Centre - box.Size / 2) / area + new Vector2(0.5f);
            rect.AnchorMax = (box.Centre + box.Size / 2) / area + new Vector2(0.5f);
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            rect.LocalScale = new Vector3(flip.X ? -1 : 1, flip.Y ? -1 : 1, 1);
            image.SceneObject.SetActive(true);
            layers++;
        }
    }

    /// <summary>
    /// The portrait's pictures, back to front, as boxes in the area (centred on it): the catalogue's
    /// one picture filling it, or the closing chapter's pictures as it first shows them, its
    /// largest picture (the scene) covering the area and the others where they stand on it.
    /// </summary>
    public static List<(Sprite Sprite, (Vector2 Centre, Vector2 Size) Box, Color Color, (bool X, bool Y) Flip)> Pictures(LevelBase? template, GalleryPortrait? entry, Vector2 area)
    {
        var found = new List<(Sprite, (Vector2, Vector2), Color, (bool, bool))>();
        if (entry?.picture is { } one)
        {
            var size = Fit(new Vector2(one.Rect.Width, one.Rect.Height), area) * MathF.Max(1f, entry.zoom);
            found.Add((one, (-(entry.focus - new Vector2(0.5f)) * size, size), Color.White, (false, false)));
            return found;
        }
        var data = template?.GetComponent<LevelData>();
        if (data is null || data.chapters.Count == 0 || data.chapters[^1] is not { } closing) return found;
        var root = closing.SceneObject;
        var shown = new HashSet<SceneObject>();
        foreach (var path in entry?.show ?? [])
            if (root.Find(path) is { } o) shown.Add(o);
        var renderers = root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Where(r => r.sprite is not null && Visible(r.SceneObject, root, shown) && !r.sprite.Texture.ResourcePath.StartsWith("Pictures/UI/", StringComparison.Ordinal))
            .Select((r, i) => (Renderer: r, Order: i))
            .ToList();
        if (renderers.Count == 0) return found;
        var scene = renderers.MaxBy(r => r.Renderer.Bounds.Size.X * r.Renderer.Bounds.Size.Y).Renderer.Bounds;
        var zoom = MathF.Max(1f, entry?.zoom ?? 1f);
        var scale = zoom * MathF.Max(area.X / MathF.Max(scene.Size.X, 1e-3f), area.Y / MathF.Max(scene.Size.Y, 1e-3f));
        var focus = (entry?.focus ?? new Vector2(0.5f)) - new Vector2(0.5f);
        var middle = new Vector2(scene.Center.X + focus.X * scene.Size.X, scene.Center.Y + focus.Y * scene.Size.Y);
        foreach (var (r, _) in renderers.OrderBy(r => r.Renderer.sortingOrder).ThenBy(r => r.Order))
        {
            var b = r.Bounds;
            var size = new Vector2(b.Size.X, b.Size.Y) * scale;
            var centre = new Vector2(b.Center.X - middle.X, b.Center.Y - middle.Y) * scale;
            var lossy = r.Transform.LossyScale;
            found.Add((r.sprite!, (centre, size), r.color, (r.flipX != lossy.X < 0, r.flipY != lossy.Y < 0)));
        }
        return found;
    }

    /// <summary>Whether the object shows when its chapter opens: it and every parent up to the chapter switched on, or named in the catalogue.</summary>
    private static bool Visible(SceneObject o, SceneObject chapter, HashSet<SceneObject> shown)
    {
        for (var at = o; at is not null && at != chapter; at = at.Transform.Parent?.SceneObject)
            if (!at.ActiveSelf && !shown.Contains(at)) return false;
        return true;
    }

    /// <summary>The size of a picture of <paramref name="size"/> that fills the area.</summary>
    private static Vector2 Fit(Vector2 size, Vector2 area)
        => size * MathF.Max(area.X / MathF.Max(size.X, 1e-3f), area.Y / MathF.Max(size.Y, 1e-3f));
}
