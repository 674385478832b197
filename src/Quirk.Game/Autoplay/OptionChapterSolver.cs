using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Presses start, taps the scene, gives the right answer (a wrong one first with mistakes on) and
/// picks an outfit. Where the kept pick cannot be picked again it picks another (the kept one first
/// with mistakes on).
/// </summary>
public sealed class OptionChapterSolver : StoryChapterSolver
{
    public const string KeptPickMistake = "the kept pick again";

    public const int Outfits = 3;

    // After the kept pick was picked on purpose: the failures seen then, until the failure screen has come.
    private int? failuresAtPick;

    public override Type RuleType => typeof(BP_Chapter1);

    public override void Play(IRule rule, Autoplayer player)
    {
        var chapter = (BP_Chapter1)rule;
        lap = player.Victories;
        if (!Ready(player)) return;
        var what = "Story " + rule.ChapterId;
        if (Showing(chapter.UIPanel, 2))
        {
            // Where several buttons start the story (each with an earlier pick), a different one on each lap of the game.
            var starts = AllBoundTo(chapter.UIPanel[2], nameof(BP_Chapter1.ClickStart));
            if (starts.Count > 0) player.Tap(starts[player.Victories % starts.Count], what + " start");
        }
        else if (Showing(chapter.UIPanel, 0))
        {
            if (chapter.OptionIsEnable && !chapter.pause && Read(chapter.UIPanel[0], player) && Answer(rule, chapter.UIPanel[0], player) is { } answer)
                player.Tap(answer, what + " answer");
        }
        else if (Showing(chapter.UIPanel, 1))
        {
            if (failuresAtPick is { } seen && player.Failures == seen) return;
            failuresAtPick = null;
            if (chapter.isChoose || !Read(chapter.UIPanel[1], player)) return;
            var outfit = Outfit(chapter, player);
            if (chapter.SameChoiceFails && outfit == chapter.ChapterId) failuresAtPick = player.Failures;
            if (BoundTo(chapter.UIPanel[1], nameof(BP_Chapter1.ChooseChapter), c => c.intArgument == outfit) is { } pick)
                player.Tap(pick, what + " outfit");
        }
        else if (Showing(chapter.Scences, 0) && !chapter.OptionIsEnable)
        {
            TapScreen(player, what);
        }
    }

    // A different outfit on each lap of the game, but not the kept one where that fails.
    private static int Outfit(BP_Chapter1 chapter, Autoplayer player)
    {
        if (chapter.SameChoiceFails && chapter.ChapterId != 0 && player.TakeMistake(chapter, KeptPickMistake)) return chapter.ChapterId;
        return Outfit(chapter, player.Victories);
    }

    private static int Outfit(BP_Chapter1 chapter, int lap)
    {
        var outfit = 1 + lap % Outfits;
        if (!chapter.SameChoiceFails || chapter.ChapterId == 0) return outfit;
        return outfit == chapter.ChapterId ? 1 + outfit % Outfits : outfit;
    }

    // The lap the player is on, for the hint's outfit and start: the hint has no player to ask.
    private int lap;

    public override Move? NextMove(IRule rule)
    {
        if (rule is not BP_Chapter1 chapter) return null;
        if (Showing(chapter.UIPanel, 2))
        {
            var starts = AllBoundTo(chapter.UIPanel[2], nameof(BP_Chapter1.ClickStart));
            return starts.Count > 0 ? Move.Tap(MovePoint.On(starts[lap % starts.Count]), "Press start") : null;
        }
        if (Showing(chapter.UIPanel, 0))
            return chapter.OptionIsEnable && !chapter.pause && RightAnswer(chapter.UIPanel[0]) is { } answer ? Move.Tap(MovePoint.On(answer), "This is the right answer") : null;
        if (Showing(chapter.UIPanel, 1))
        {
            if (chapter.isChoose) return null;
            var outfit = Outfit(chapter, lap);
            return BoundTo(chapter.UIPanel[1], nameof(BP_Chapter1.ChooseChapter), c => c.intArgument == outfit) is { } pick ? Move.Tap(MovePoint.On(pick), "Pick an outfit") : null;
        }
        if (Showing(chapter.Scences, 0) && !chapter.OptionIsEnable) return Move.Tap(Middle(), "Tap anywhere to go on");
        return null;
    }
}
