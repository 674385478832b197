using Quirk.Game.Data;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>The failure screen behind "ChapterFinalUI": press its next button to play on.</summary>
public sealed class FailureSolver : ScreenSolver
{
    public override UIBase? Showing(UIManager ui) => Shown<FinalUI>(ui, GameConst.ChapterFinalUI);

    public override void Play(UIBase screen, bool firstFrame, Autoplayer player)
    {
        var final = (FinalUI)screen;
        if (player.RuleSeconds >= 0.5f && player.SecondsSinceTap >= 1f && final.nextButton is not null)
            player.Tap(final.nextButton, "ChapterFinalUI next");
    }
}
