namespace Quirk.Game.SDKFramework.EngineAds;

/// <summary>A strip along the bottom (or the top) of the view that shows one of our own levels.</summary>
public sealed class HouseBanner : Behaviour
{
    [Required] public RectTransform? strip;
    [Required] public Image? picture;
    [Required] public Text? title;
    public Transform? play;

    private float shownAt;

    public bool IsShowing => SceneObject.ActiveInHierarchy;

    /// <summary>Puts the strip along the top edge of the view, or along the bottom.</summary>
    public void Place(bool top)
    {
        var rect = strip!;
        var height = rect.SizeDelta.Y;
        var y = top ? 1f : 0f;
        rect.Set(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(0f, height));
    }

    public void Show(Sprite? levelPicture, string levelTitle)
    {
        if (levelPicture is not null) picture!.sprite = levelPicture;
        title!.text = levelTitle;
        shownAt = Time.SinceStart;
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void Update()
    {
        if (play is null) return;
        var s = 1f + 0.04f * MathF.Sin((Time.SinceStart - shownAt) * 4f);
        play.LocalScale = new Vector3(s, s, 1f);
    }
}
