using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Autoplay;

/// <summary>Taps the page's clickable object (any would do), again now and then until the chapter closes.</summary>
public sealed class InformationSolver : RuleSolver<InformationRule>
{
    public const float RetryAfter = 2f;

    protected override void Begin(InformationRule rule)
    {
    }

    protected override void Play(InformationRule rule, Autoplayer player)
    {
        if (player.RuleSeconds < 0.5f || player.SecondsSinceTap < RetryAfter) return;
        if (Page(rule) is { } c) player.Tap(OnScreen(c.Bounds.Center), "Information " + rule.ChapterId);
    }

    protected override Move? NextMove(InformationRule rule)
        => Page(rule) is { } c && Camera.Main is { } camera ? Move.Tap(MovePoint.On(c.Bounds.Center, camera), "Tap the page") : null;

    /// <summary>The first clickable object of the page.</summary>
    private static Collider2D? Page(InformationRule rule)
    {
        foreach (var trigger in rule.GetComponentsInChildren<ClickTrigger>())
            if (trigger.GetComponent<Collider2D>() is { } c) return c;
        return null;
    }
}
