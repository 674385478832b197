using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Autoplay;

/// <summary>Presses start, taps the scene, gives the right answer (a wrong one first with mistakes on) and picks an outfit.</summary>
public sealed class OptionChapterSolver : StoryChapterSolver
{
    public override Type RuleType => typeof(BP_Chapter1);

    public override void Play(IRule rule, Autoplayer player)
    {
        var chapter = (BP_Chapter1)rule;
        if (!Ready(player)) return;
        var what = "Story " + rule.ChapterId;
        if (Showing(chapter.UIPanel, 2))
        {
            if (chapter.UIPanel[2].GetComponentInChildren<Button>() is { } start) player.Tap(start, what + " start");
        }
        else if (Showing(chapter.UIPanel, 0))
        {
            if (chapter.OptionIsEnable && !chapter.pause && Read(chapter.UIPanel[0], player) && Answer(rule, chapter.UIPanel[0], player) is { } answer)
                player.Tap(answer, what + " answer");
        }
        else if (Showing(chapter.UIPanel, 1))
        {
            // A different outfit on each lap of the game.
            var outfit = 1 + player.Victories % 3;
            if (!chapter.isChoose && Read(chapter.UIPanel[1], player) && BoundTo(chapter.UIPanel[1], nameof(BP_Chapter1.ChooseChapter), c => c.intArgument == outfit) is { } pick)
                player.Tap(pick, what + " outfit");
        }
        else if (Showing(chapter.Scences, 0) && !chapter.OptionIsEnable)
        {
            TapScreen(player, what);
        }
    }
}
