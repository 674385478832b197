using System.Globalization;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>
/// The gallery: a portrait for every level of the list, in order, the closing picture of each
/// finished one and a locked frame for the others; it scrolls when they do not fit. A finished
/// level is replayed with a tap. Back (its button, or Escape) returns where it was opened from;
/// Continue goes on with the road.
/// </summary>
public sealed class GalleryUI : UIBase
{
    /// <summary>The grid of portraits inside the scroll view.</summary>
    [Required] public RectTransform? content;

    [Required] public PortraitFrame? frame;
    [Required] public Button? back;
    [Required] public Button? continueButton;
    public ScrollRect? scroll;

    /// <summary>"5 of 13 portraits".</summary>
    public Text? count;

    public GalleryCatalogue? catalogue;

    [NotAuthored] public GalleryFrom from;
    [NotAuthored] public List<PortraitFrame> frames = new();

    private readonly PortraitQueue portraits = new();

    /// <summary>The portraits still to be drawn.</summary>
    public PortraitQueue Portraits => portraits;

    protected override void OnEnable() => portraits.Start();

    protected override void OnDisable() => portraits.Stop();

    protected override void Awake()
    {
        catalogue ??= Resources.Load<GalleryCatalogue>(GalleryCatalogue.PATH);
        back?.onClick.AddListener(Back);
        continueButton?.onClick.AddListener(Continue);
    }

    public void Show(GalleryFrom opened)
    {
        from = opened;
        Build(frames, content, frame, catalogue, portraits, frame => frame.button?.onClick.AddListener(() => Road.Replay(frame.levelid)));
        var unlocked = frames.Count(f => f.unlocked);
        if (count is not null) count.text = string.Create(CultureInfo.InvariantCulture, $"{unlocked} of {frames.Count} portraits");
        // Back from a replay, the portraits stay where they were.
        if (opened != GalleryFrom.Replay && scroll is not null) scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// A frame for every level of the list, made the first time (<paramref name="made"/> hears of
    /// each new one), each set to its level: finished (in the catalogue, or won in an earlier round)
    /// or locked.
    /// </summary>
    internal static void Build(List<PortraitFrame> frames, RectTransform? parent, PortraitFrame? template, GalleryCatalogue? catalogue, PortraitQueue queue, Action<PortraitFrame>? made = null)
    {
        if (LevelManager.instance is not { } manager || parent is null || template is null) return;
        var ids = manager.LevelIds.ToList();
        var portraits = PlayRecord.Portraits;
        for (var i = 0; i < ids.Count; i++)
        {
            if (frames.Count <= i)
            {
                var copy = Instantiate(template, parent);
                copy.SceneObject.SetActive(true);
                frames.Add(copy);
                made?.Invoke(copy);
            }
            var id = ids[i];
            var entry = catalogue?.Find(id);
            var finished = manager.IsFinished(id) || portraits.Contains(id);
            var f = frames[i];
            f.SceneObject.SetActive(true);
            f.Set(i + 1, id, string.IsNullOrWhiteSpace(entry?.title) ? id : entry.title, finished);
            if (finished && !f.Composed) queue.Add(f, id, entry);
        }
        for (var i = ids.Count; i < frames.Count; i++) frames[i].SceneObject.SetActive(false);
    }

    /// <summary>Where it was opened from: the pause menu, the ending; after a replay, on with the road.</summary>
    public void Back()
    {
        switch (from)
        {
            case GalleryFrom.Pause:
                SceneObject.SetActive(false);
                World.Current.FindObjectOfType<PauseMenu>()?.ShowPanel();
                break;
            case GalleryFrom.Ending:
                Road.OpenEnding();
                break;
            default:
                Road.Continue();
                break;
        }
    }

    /// <summary>On with the road; over a level of the road that is being played, that is the level itself.</summary>
    public void Continue()
    {
        if (from == GalleryFrom.Pause && GameManager.instance?.eAppState == EAppState.game && LevelManager.instance is { Replaying: false })
        {
            SceneObject.SetActive(false);
            World.Current.FindObjectOfType<PauseMenu>()?.Resume();
            return;
        }
        Road.Continue();
    }
}
