using System.Globalization;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.UI;

/// <summary>
/// On the failure notice: once the open chapter has failed twice in a row, an offer to skip it for
/// <see cref="GameData.SkipPrice"/> coins (greyed out while the coins are short). A skip closes the
/// notice and completes the chapter through its rule, as a solve would.
/// </summary>
public sealed class SkipOffer : Behaviour
{
    [Required] public Button? skipButton;

    /// <summary>The notice this offer sits on; hidden by a skip.</summary>
    [Required] public SceneObject? notice;

    public Text? price;

    /// <summary>Shown while the coins are short: what a skip takes.</summary>
    public Text? shortNote;

    public string shortText = "Skipping takes {0} coins";

    protected override void Awake() => skipButton?.onClick.AddListener(Skip);

    protected override void OnEnable() => Refresh();

    /// <summary>The chapter the notice is for, when a skip is offered for it.</summary>
    public static ChapterBase? Offered()
        => PlayingChapter.Open() is { rule: { } rule } chapter && Alive(rule) && FailureStreak.SkipOffered(chapter.chapter_id) ? chapter : null;

    public void Refresh()
    {
        var offered = Offered() is not null;
        var affordable = GameData.Coins >= GameData.SkipPrice;
        skipButton?.SceneObject.SetActive(offered);
        if (skipButton is not null) skipButton.interactable = affordable;
        if (price is not null) price.text = GameData.SkipPrice.ToString(CultureInfo.InvariantCulture);
        if (shortNote is null) return;
        shortNote.text = string.Format(CultureInfo.InvariantCulture, shortText, GameData.SkipPrice);
        shortNote.SceneObject.SetActive(offered && !affordable);
    }

    public void Skip()
    {
        if (Offered() is not { rule: { } rule } chapter || !GameData.Spend(GameData.SkipPrice)) return;
        var id = chapter.chapter_id;
        notice?.SetActive(false);
        SDKBinding.Instance.Analystic_EventCount("Skip", new Dictionary<string, object> { ["level"] = id, ["coins"] = GameData.SkipPrice });
        rule.Skip();
    }
}
