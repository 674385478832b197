using System.Globalization;
using Quirk.Engine.InputSystem;
using Quirk.Game.Autoplay;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.UI;

/// <summary>
/// The hint button of the playing screen. Pressed, it asks the open chapter's solver (the one the
/// built-in player wins with) for its next move and has <see cref="HintView"/> show it. The level's
/// first hint is free, the others cost <see cref="GameData.HintPrice"/> coins, and when the coins are
/// short a video pays for it (the hint comes when the video has been watched). The button says which.
/// The key <see cref="Key"/> presses it too.
/// </summary>
public sealed class HintButton : Behaviour
{
    public const string Key = "H";

    [Required] public Button? button;
    [Required] public HintView? view;

    /// <summary>"Free", the price, or the video's word.</summary>
    public Text? price;
    public SceneObject? coin;
    public SceneObject? video;

    public string freeText = "Free";
    public string videoText = "Watch";
    public string waitText = "Nothing to do yet: watch for a moment";
    public string noVideoText = "No video to watch right now";

    private Dictionary<Type, RuleSolver> solvers = new();
    private HintOffer? labelled;

    protected override void Awake()
    {
        solvers = Solvers.Make();
        button?.onClick.AddListener(Press);
    }

    protected override void OnEnable()
    {
        labelled = null;
        Label();
    }

    protected override void Update()
    {
        Label();
        if (PlayerInput.GetKeyDown(Key)) Press();
    }

    /// <summary>What the next hint in this level costs.</summary>
    public static HintOffer OfferFor(string levelid)
        => !PlayRecord.FreeHintUsed(levelid) ? HintOffer.Free : GameData.Coins >= GameData.HintPrice ? HintOffer.Coins : HintOffer.Video;

    private static string LevelId => LevelManager.instance?.levelBase is { levelData: { } data } level && Alive(level) ? data.levelid : "";

    /// <summary>Another screen is over the level (a failure notice, the gallery): the key asks for nothing then.</summary>
    private static bool Covered()
    {
        if (UIManager.instance is not { } ui) return false;
        foreach (var (name, screen) in ui.uiBases)
            if (name != GameConst.PLAYING && Alive(screen) && screen.SceneObject.ActiveSelf) return true;
        return false;
    }

    private void Label()
    {
        var offer = OfferFor(LevelId);
        if (offer == labelled) return;
        labelled = offer;
        if (price is not null)
            price.text = offer switch
            {
                HintOffer.Free => freeText,
                HintOffer.Coins => GameData.HintPrice.ToString(CultureInfo.InvariantCulture),
                _ => videoText,
            };
        coin?.SetActive(offer == HintOffer.Coins);
        video?.SetActive(offer == HintOffer.Video);
    }

    /// <summary>The move the open chapter's solver would make now; null when there is none.</summary>
    public Move? NextMove(IRule rule) => solvers.TryGetValue(rule.GetType(), out var solver) ? solver.NextMove(rule) : null;

    public void Press()
    {
        if (Covered() || PlayingChapter.Open() is not { rule: { } rule } chapter || !Alive(rule) || view is null) return;
        var move = NextMove(rule);
        if (move is null)
        {
            view.Message(waitText);
            return;
        }
        // The hint on show again, for nothing.
        if (view.Showing && ReferenceEquals(view.chapter, chapter))
        {
            view.Show(move, chapter);
            return;
        }
        var level = LevelId;
        switch (OfferFor(level))
        {
            case HintOffer.Free:
                PlayRecord.UseFreeHint(level);
                Give(move, chapter, 0);
                break;
            case HintOffer.Coins:
                if (GameData.Spend(GameData.HintPrice)) Give(move, chapter, GameData.HintPrice);
                break;
            default:
                if (!SDKBinding.Instance.PlayVideo(watched => AfterVideo(watched, chapter))) view.Message(noVideoText);
                break;
        }
    }

    // The video has closed: watched to the end, the hint comes, if its chapter is still the one open.
    private void AfterVideo(bool watched, ChapterBase paidFor)
    {
        if (!watched || IsDestroyed || view is null) return;
        if (PlayingChapter.Open() is not { rule: { } rule } chapter || !ReferenceEquals(chapter, paidFor)) return;
        if (NextMove(rule) is { } move) Give(move, chapter, 0);
        else view.Message(waitText);
    }

    private void Give(Move move, ChapterBase chapter, int paid)
    {
        SDKBinding.Instance.Analystic_EventCount("Hint", new Dictionary<string, object> { ["level"] = chapter.chapter_id, ["coins"] = paid });
        view!.Show(move, chapter);
    }
}
