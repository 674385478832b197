/*
 * Taps the failure notice's next button once RuleSeconds reaches 0.5 and a second has passed since
 * the last tap, so a notice that stays up is tapped again.
 */
using Quirk.Game.Data;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>The notice behind "FailureGame": its one button dismisses it.</summary>
public sealed class NoticeSolver : ScreenSolver
{
    public override UIBase? Showing(UIManager ui) => Shown<ChapterFinalUI>(ui, GameConst.FAILURE);

    public override void Play(UIBase screen, bool firstFrame, Autoplayer player)
    {
        var notice = (ChapterFinalUI)screen;
        if (player.RuleSeconds >= 0.5f && player.SecondsSinceTap >= 1f && notice.nextButton is not null)
            player.Tap(notice.nextButton, "FailureGame next");
    }
}
