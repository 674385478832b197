using System.Globalization;
using Quirk.Game.Data;

namespace Quirk.Game.UI;

/// <summary>
/// After the victory of the road's last level: every portrait of the list, the coins, the time
/// played, and two buttons: the gallery, and play again (the road starts over at the first level).
/// </summary>
public sealed class EndingUI : UIBase
{
    /// <summary>The wall of portraits: a grid whose cells are sized to fit them all.</summary>
    [Required] public RectTransform? wall;

    [Required] public PortraitFrame? frame;
    [Required] public Button? gallery;
    [Required] public Button? playAgain;
    public Text? coins;
    public Text? time;
    public GalleryCatalogue? catalogue;

    /// <summary>The height of a portrait's cell over its width.</summary>
    public float cellShape = 1.55f;

    [NotAuthored] public List<PortraitFrame> frames = new();

    private readonly PortraitQueue portraits = new();

    /// <summary>The portraits still to be drawn.</summary>
    public PortraitQueue Portraits => portraits;

    protected override void OnEnable() => portraits.Start();

    protected override void OnDisable() => portraits.Stop();

    protected override void Awake()
    {
        catalogue ??= Resources.Load<GalleryCatalogue>(GalleryCatalogue.PATH);
        gallery?.onClick.AddListener(() => Road.OpenGallery(GalleryFrom.Ending));
        playAgain?.onClick.AddListener(Road.PlayAgain);
    }

    public void Show()
    {
        GalleryUI.Build(frames, wall, frame, catalogue, portraits);
        foreach (var f in frames)
            if (f.title is not null) f.title.SceneObject.SetActive(false);
        if (wall?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid) Fit(grid, wall.Rect.Size, frames.Count(f => f.SceneObject.ActiveSelf), cellShape);
        if (coins is not null) coins.text = GameData.Coins.ToString(CultureInfo.InvariantCulture);
        World.Current.FindObjectOfType<App.PlayClock>()?.Flush();
        if (time is not null) time.text = PlayRecord.TimeText(PlayRecord.PlaySeconds);
    }

    /// <summary>Columns and a cell size that fit <paramref name="n"/> cells of the given shape into <paramref name="area"/>, as large as they can be.</summary>
    public static void Fit(GridLayoutGroup grid, Vector2 area, int n, float shape)
    {
        if (n <= 0 || !(area.X > 0 && area.Y > 0)) return;
        var gap = grid.spacing;
        var best = (Columns: 1, Width: 0f);
        for (var c = 1; c <= n; c++)
        {
            var rows = (n + c - 1) / c;
            var w = MathF.Min((area.X - gap.X * (c - 1)) / c, (area.Y - gap.Y * (rows - 1)) / rows / shape);
            if (w > best.Width) best = (c, w);
        }
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = best.Columns;
        grid.cellSize = new Vector2(MathF.Floor(best.Width), MathF.Floor(best.Width * shape));
    }
}
