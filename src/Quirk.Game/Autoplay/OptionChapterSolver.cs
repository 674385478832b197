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
            lap = player.Victories;
            if (!chapter.isChoose && Read(chapter.UIPanel[1], player) && Outfit(chapter) is { } pick)
                player.Tap(pick, what + " outfit");
        }
        else if (Showing(chapter.Scences, 0) && !chapter.OptionIsEnable)
        {
            TapScreen(player, what);
        }
    }

    private int lap;

    private Button? Outfit(BP_Chapter1 chapter)
    {
        var outfit = 1 + lap % 3;
        return BoundTo(chapter.UIPanel[1], nameof(BP_Chapter1.ChooseChapter), c => c.intArgument == outfit);
    }

    public override Move? NextMove(IRule rule)
    {
        if (rule is not BP_Chapter1 chapter) return null;
        if (Showing(chapter.UIPanel, 2))
            return chapter.UIPanel[2].GetComponentInChildren<Button>() is { } start ? Move.Tap(MovePoint.On(start), "Press start") : null;
        if (Showing(chapter.UIPanel, 0))
            return chapter.OptionIsEnable && !chapter.pause && RightAnswer(chapter.UIPanel[0]) is { } answer ? Move.Tap(MovePoint.On(answer), "This is the right answer") : null;
        if (Showing(chapter.UIPanel, 1))
            return !chapter.isChoose && Outfit(chapter) is { } pick ? Move.Tap(MovePoint.On(pick), "Pick an outfit") : null;
        if (Showing(chapter.Scences, 0) && !chapter.OptionIsEnable) return Move.Tap(Middle(), "Tap anywhere to go on");
        return null;
    }
}
