using System.Globalization;
using Quirk.Game.Data;
using Quirk.Game.SDKFramework;
using Quirk.Game.UI;

namespace Quirk.Game.Levels;

/// <summary>
/// Base of every chapter's puzzle: how it starts, reports success, failure and wrong taps, and is
/// resumed after a halt. Rules speak to the level only through the hooks of <see cref="LevelAction"/>.
/// </summary>
public abstract class IRule : Behaviour
{
    public ChapterBase? chapterBase;

    /// <summary>What the failure notice says when this chapter fails; "|" breaks the line.</summary>
    public string failReason = DefaultFailReason;

    public const string DefaultFailReason = "That did not go as planned.|Give it another go!";

    /// <summary>True while a rule holds its own progress back.</summary>
    [NotAuthored] public bool pause;

    public string ChapterId => chapterBase?.chapter_id ?? "";

    // The play of the chapter in which this rule last reported it solved.
    private int completedIn = -1;

    /// <summary>The chapter has reported itself solved in its current play; it does not again until it is opened anew.</summary>
    public bool CompletedThisPlay => completedIn == (chapterBase?.plays ?? 0);

    /// <summary>The first frame: reset, then report the start. Rules with a first step of their own override it.</summary>
    protected override void Start()
    {
        Reset();
        SDKBinding.Instance.Analystic_EventCount("LevelStart", new Dictionary<string, object> { ["level"] = ChapterId });
    }

    /// <summary>
    /// Solved: the chapter is reported finished after <paramref name="timeCount"/> seconds;
    /// <paramref name="nextid"/> names the chapter to open, or none. Only the first call in a play
    /// of the chapter counts (a snap and its lift, two quick taps on the last answer).
    /// </summary>
    public virtual void Complete(float timeCount, string? nextid)
    {
        if (CompletedThisPlay) return;
        completedIn = chapterBase?.plays ?? 0;
        SDKBinding.Instance.Analystic_EventCount("LevelComplete", LevelValues());
        var id = ChapterId;
        Tween.Delayed(timeCount, () =>
        {
            FailureStreak.Completed(id);
            LevelAction.A_ChapterFinish?.Invoke(id, nextid);
        });
    }

    /// <summary>Failed: after the delay the chapter starts over in place and the chapter-end notice opens, saying <see cref="failReason"/>.</summary>
    public virtual void Failed(float timeCount) => Failed(timeCount, failReason);

    /// <summary>Failed for a reason of its own (a chapter that can fail in more than one way).</summary>
    protected void Failed(float timeCount, string reason)
    {
        SDKBinding.Instance.Analystic_EventCount("LevelFail", LevelValues());
        var id = ChapterId;
        Tween.Delayed(timeCount, () =>
        {
            LevelAction.A_ChapterFail?.Invoke(id);
            FailureStreak.Failed(id);
            if (UIManager.instance is not { } ui) return;
            ui.OpenUI(GameConst.ChapterFinalUI);
            if (ui.GetUIBase(GameConst.ChapterFinalUI) is FinalUI notice) notice.ShowReason(reason);
        });
    }

    /// <summary>A wrong tap at a world position; the playing screen marks it.</summary>
    public virtual void ErrorMessage(Vector3 pos) => LevelAction.A_HandleErr?.Invoke(pos);

    public abstract void Reset();

    /// <summary>How long a skipped chapter stays before it is reported finished.</summary>
    public const float SkipSeconds = 0.5f;

    /// <summary>
    /// The player paid to skip the chapter: it completes as a solve of it does, through
    /// <see cref="Complete"/> with the successor the rule names, so the catalogue, the analytics and
    /// the next chapter are the same. Rules that name a successor or stage a scene of their own say how.
    /// </summary>
    public virtual void Skip() => Complete(SkipSeconds, null);

    /// <summary>Ends a halt.</summary>
    public virtual void Pause()
    {
        Log.Error("设置暂停结束");
        pause = false;
    }

    private static Dictionary<string, object> LevelValues()
        => new() { ["level"] = "level" + GameConst.PlayGameNumber.ToString(CultureInfo.InvariantCulture) };
}
