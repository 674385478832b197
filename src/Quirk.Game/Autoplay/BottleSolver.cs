/*
 * Plays the bottle chapter by checking which of panels 0 to 3 is showing, so each call decides
 * afresh and no step counter is kept here. Play taps through the autoplayer, while NextMove only
 * describes the matching move. Panels 1 and 2 are answered only while the chapter has its options
 * enabled.
 */
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Autoplay;

/// <summary>Taps to spin the bottle, answers the first question right (wrong first with mistakes on) and the second with its first answer, and taps through the lonely scene.</summary>
public sealed class BottleSolver : StoryChapterSolver
{
    public override Type RuleType => typeof(BP_Chapter2);

    public override void Play(IRule rule, Autoplayer player)
    {
        // The autoplayer finds solvers by the rule's exact runtime type, so this cast relies on
        // RuleType.
        var chapter = (BP_Chapter2)rule;
        if (!Ready(player)) return;
        var what = "Bottle " + rule.ChapterId;
        if (Showing(chapter.UIPanel, 0) || Showing(chapter.UIPanel, 3))
        {
            TapScreen(player, what);
        }
        else if (Showing(chapter.UIPanel, 1) && chapter.OptionIsEnable && Read(chapter.UIPanel[1], player))
        {
            // A null answer means no tap; a later frame tries again.
            if (Answer(rule, chapter.UIPanel[1], player) is { } answer) player.Tap(answer, what + " answer");
        }
        else if (Showing(chapter.UIPanel, 2) && chapter.OptionIsEnable && Read(chapter.UIPanel[2], player))
        {
            if (BoundTo(chapter.UIPanel[2], nameof(BP_Chapter2.ClickOption), _ => true) is { } answer) player.Tap(answer, what + " answer");
        }
    }

    public override Move? NextMove(IRule rule)
    {
        // Play's Ready and Read checks are absent here because they need an Autoplayer.
        if (rule is not BP_Chapter2 chapter) return null;
        if (Showing(chapter.UIPanel, 0)) return Move.Tap(Middle(), "Tap to spin the bottle");
        if (Showing(chapter.UIPanel, 3)) return Move.Tap(Middle(), "Tap anywhere to go on");
        if (Showing(chapter.UIPanel, 1) && chapter.OptionIsEnable)
            return RightAnswer(chapter.UIPanel[1]) is { } right ? Move.Tap(MovePoint.On(right), "This is the right answer") : null;
        if (Showing(chapter.UIPanel, 2) && chapter.OptionIsEnable)
            return BoundTo(chapter.UIPanel[2], nameof(BP_Chapter2.ClickOption), _ => true) is { } answer ? Move.Tap(MovePoint.On(answer), "Pick an answer") : null;
        return null;
    }
}
