using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.UI;

/// <summary>
/// In a rubbing or painting chapter, a bar that fills as the picture is rubbed, full when the
/// chapter is done: the player sees how far there is to go.
/// </summary>
public sealed class ProgressCue : Behaviour
{
    public SceneObject? bar;

    /// <summary>A filled image; its fill is the share done.</summary>
    public Image? fill;

    protected override void Start() => bar?.SetActive(false);

    protected override void Update()
    {
        var rule = OpenErase();
        var show = rule is { isReady: true, isComplete: false, AllFilling: > 0 };
        if (bar is not null && bar.ActiveSelf != show) bar.SetActive(show);
        if (show && fill is not null) fill.fillAmount = Share(rule!);
    }

    /// <summary>How much of what completes the chapter has been rubbed, from 0 to 1.</summary>
    public static float Share(Erase rule)
    {
        var needed = rule.AllFilling * Math.Max(0.01f, rule.CompleteSchedule - 0.1f);
        return Math.Clamp(rule.currentFilling / needed, 0f, 1f);
    }

    private static Erase? OpenErase() => PlayingChapter.Open()?.SceneObject.GetComponent<Erase>();
}
