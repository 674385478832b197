using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Answers each question on the button whose answer raises the heart rate least, once the last
/// change has run its second. The interview cannot fail, so there is no mistake to make.
/// </summary>
public sealed class ExaminationSolver : RuleSolver
{
    /// <summary>A little over the second a heart-rate change takes, so one change never cuts another short.</summary>
    public const float AnswerEvery = 1.5f;

    public override Type RuleType => typeof(ExaminationRule);

    public override void Play(IRule rule, Autoplayer player)
    {
        var interview = (ExaminationRule)rule;
        if (player.RuleSeconds < 1f || player.SecondsSinceTap < AnswerEvery) return;
        var camera = Camera.Main;
        if (Choose(interview) is not { } button || camera is null) return;
        var at = camera.WorldToScreenPoint(button.Transform.Position);
        player.Tap(new Vector2(at.X, at.Y), "Interview " + rule.ChapterId + ": " + button.answer!.key_en);
    }

    public override Move? NextMove(IRule rule)
        => rule is ExaminationRule interview && Choose(interview) is { } button && Camera.Main is { } camera
            ? Move.Tap(MovePoint.On(button.Transform.Position, camera), "Give this answer")
            : null;

    /// <summary>The answer that raises the heart rate least; null when no question waits.</summary>
    private static SpriteButton? Choose(ExaminationRule interview)
    {
        if (interview.but1?.answer is not { } a1 || interview.but2?.answer is not { } a2) return null;
        // The question on the buttons is already answered when the interview is ending.
        if (interview.subjects.Find(s => s.id == a1.id) is { finish: true }) return null;
        return a2.variable < a1.variable ? interview.but2 : interview.but1;
    }
}
