using Quirk.Game.Levels;
using Transition = Quirk.Game.Rules.Story.Transition;

namespace Quirk.Game.Autoplay;

/// <summary>A transition waits half a second and then takes any tap: tap the middle of the screen.</summary>
public sealed class TransitionSolver : RuleSolver
{
    /// <summary>How long to wait for another try when a tap did not move the level on.</summary>
    public const float RetryAfter = 1f;

    public override Type RuleType => typeof(Transition);

    public override void Play(IRule rule, Autoplayer player)
    {
        if (player.RuleSeconds < Transition.IgnoreTapsFor + 0.1f) return;
        if (player.SecondsSinceTap < RetryAfter) return;
        player.Tap(Middle().Screen, "Transition " + rule.ChapterId);
    }

    public override Move? NextMove(IRule rule) => Move.Tap(Middle(), "Tap anywhere to go on");
}
