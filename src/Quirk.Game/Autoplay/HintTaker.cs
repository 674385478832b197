using System.Globalization;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>
/// With hints on, the first thing the player does in every chapter: tap the hint button, wait
/// for the hint (watching the video to its end when the video pays for it), read the move from
/// what the hint draws, log it ("hint Level6_Pack: tap (512, 880)") and make it. Then the chapter's
/// solver plays on, once the chapter has had a moment to answer the move. A hint that says there
/// is nothing to do yet is asked again a moment later.
/// </summary>
public sealed class HintTaker
{
    /// <summary>How long into a chapter the button is pressed: the chapter has settled.</summary>
    public const float AskAfter = 0.8f;

    public const float AskAgainAfter = 1f;

    /// <summary>Asks in one chapter before it plays on without a hint.</summary>
    public const int MaxAsks = 12;

    /// <summary>Game seconds to wait for a hint after a press.</summary>
    public const float WaitFor = 10f;

    private enum Step
    {
        Ask,
        Waiting,
        Following,
        Settling,
        Done,
    }

    /// <summary>After the hint's move, the time the chapter is given to answer it before its solver looks.</summary>
    public const float SettleFor = 1.5f;

    private IRule? chapter;
    private float followedAt;
    private Step step;
    private float askedAt;
    private int asks;
    private int seen;
    private int coinsBefore;
    private HintOffer offer;
    private HintFollower? follower;

    /// <summary>The hints taken, and what they cost.</summary>
    public int Taken { get; private set; }

    public int CoinsSpent { get; private set; }

    /// <summary>True while the hint has the chapter and its solver waits.</summary>
    public bool Play(IRule rule, Autoplayer player)
    {
        if (!ReferenceEquals(rule, chapter))
        {
            chapter = rule;
            step = Step.Ask;
            asks = 0;
            follower = null;
            askedAt = float.NegativeInfinity;
        }
        switch (step)
        {
            case Step.Ask:
                return Ask(rule, player);
            case Step.Waiting:
                return Wait(rule, player);
            case Step.Following:
                follower!.Step(player);
                if (follower.Done)
                {
                    step = Step.Settling;
                    followedAt = player.RuleSeconds;
                }
                return true;
            case Step.Settling:
                if (player.RuleSeconds - followedAt < SettleFor) return true;
                step = Step.Done;
                return false;
            default:
                return false;
        }
    }

    private static (HintButton Button, HintView View)? Controls()
    {
        var button = UIManager.instance?.GetUIBase(GameConst.PLAYING)?.GetComponentInChildren<HintButton>();
        return button is { view: { } view, button.SceneObject.ActiveInHierarchy: true } ? (button, view) : null;
    }

    private bool Ask(IRule rule, Autoplayer player)
    {
        if (player.RuleSeconds < AskAfter || player.RuleSeconds - askedAt < AskAgainAfter || player.SecondsSinceTap < 0.5f) return true;
        if (Controls() is not var (button, view))
        {
            GoOn(rule, "there is no hint button");
            return false;
        }
        seen = view.shownCount;
        coinsBefore = GameData.Coins;
        offer = HintButton.OfferFor(LevelManager.instance?.levelBase?.levelData?.levelid ?? "");
        askedAt = player.RuleSeconds;
        asks++;
        player.Tap(button.button!, "hint " + rule.ChapterId);
        step = Step.Waiting;
        return true;
    }

    private bool Wait(IRule rule, Autoplayer player)
    {
        if (Controls() is not var (_, view))
        {
            GoOn(rule, "the hint button has gone");
            return false;
        }
        if (view.Showing && view.shownCount != seen && ReferenceEquals(view.chapter, rule.chapterBase))
        {
            follower = new HintFollower(view, "hint " + rule.ChapterId);
            Taken++;
            var paid = coinsBefore - GameData.Coins;
            if (paid > 0) CoinsSpent += paid;
            var how = offer switch
            {
                HintOffer.Free => "free",
                HintOffer.Coins => string.Create(CultureInfo.InvariantCulture, $"for {paid} coins ({coinsBefore} -> {GameData.Coins})"),
                _ => "for a video",
            };
            Log.Plain("autoplay: " + rule.ChapterId + ": hint " + how);
            Log.Plain("hint " + rule.ChapterId + ": " + Move.Describe(follower.Kind, follower.Verb, follower.Points));
            step = Step.Following;
            return true;
        }
        var waited = player.RuleSeconds - askedAt;
        if ((view.ShowingMessage && waited > 0.2f) || waited > WaitFor)
        {
            if (asks >= MaxAsks) GoOn(rule, "no hint came");
            else step = Step.Ask;
        }
        return step != Step.Done;
    }

    private void GoOn(IRule rule, string why)
    {
        Log.Warning("autoplay: " + rule.ChapterId + ": " + why + "; playing on without a hint");
        step = Step.Done;
    }
}
