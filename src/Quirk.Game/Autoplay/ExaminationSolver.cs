using Quirk.Game.Input;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Answers each question once the last change has run its second. An interview without a goal
/// cannot fail: it answers on the button that raises the heart rate least. One played for a mood
/// takes the answer that moves the rate towards it; its mistake is one answer the other way, after
/// which it plays on as before (a tight interview then runs out of questions and fails).
/// </summary>
public sealed class ExaminationSolver : RuleSolver<ExaminationRule>
{
    /// <summary>A little over the second a heart-rate change takes, so one change never cuts another short.</summary>
    public const float AnswerEvery = 1.5f;

    public const string AwayMistake = "an answer away from the goal";

    /// <summary>The middle of the nervous band (90 to 120), aimed at when the goal is to make the character nervous.</summary>
    public const float NervousMiddle = 105f;

    protected override void Begin(ExaminationRule rule)
    {
    }

    protected override void Play(ExaminationRule interview, Autoplayer player)
    {
        if (player.RuleSeconds < 1f || player.SecondsSinceTap < AnswerEvery) return;
        var camera = Camera.Main;
        if (camera is null || Choose(interview, mistake: () => player.TakeMistake(interview, AwayMistake)) is not { } button) return;
        var at = camera.WorldToScreenPoint(button.Transform.Position);
        player.Tap(new Vector2(at.X, at.Y), "Interview " + interview.ChapterId + ": " + button.answer!.key_en);
    }

    protected override Move? NextMove(ExaminationRule interview)
        => Choose(interview, mistake: null) is { } button && Camera.Main is { } camera
            ? Move.Tap(MovePoint.On(button.Transform.Position, camera), "Give this answer")
            : null;

    /// <summary>
    /// The answer to give: towards the interview's goal, else the one that raises the heart rate
    /// least; the other one when <paramref name="mistake"/> grants a mistake. Null when no question waits.
    /// </summary>
    private static SpriteButton? Choose(ExaminationRule interview, Func<bool>? mistake)
    {
        if (interview.but1?.answer is not { } a1 || interview.but2?.answer is not { } a2) return null;
        // The question on the buttons is already answered when the interview is ending.
        if (interview.subjects.Find(s => s.id == a1.id) is { finish: true }) return null;
        if (interview.goal is not { } goal) return a2.variable < a1.variable ? interview.but2 : interview.but1;
        var first = Toward(goal, interview.heartrate, a1.variable, a2.variable);
        if (mistake?.Invoke() == true) first = !first;
        return first ? interview.but1 : interview.but2;
    }

    /// <summary>Whether the first of two changes moves a rate of <paramref name="rate"/> towards the mood (the second when both do as well).</summary>
    public static bool Toward(Mentality goal, float rate, float first, float second) => goal switch
    {
        Mentality.anger => first >= second,
        Mentality.relax => first <= second,
        _ => MathF.Abs(rate + first - NervousMiddle) <= MathF.Abs(rate + second - NervousMiddle),
    };
}
