using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.Autoplay;

/// <summary>
/// While the gate is up, taps a right object (one outside every pair when there is one); then taps
/// each pair's object whose place is not reached yet. Its mistake: a wrong object while the gate is up.
/// </summary>
public sealed class QuickspotSolver : RuleSolver<QuickspotRule>
{
    public const float TapEvery = 0.6f;
    public const string GateMistake = "a wrong tap while the gate is up";

    protected override void Begin(QuickspotRule rule)
    {
    }

    protected override void Play(QuickspotRule rule, Autoplayer player)
    {
        if (player.RuleSeconds < 0.5f || player.SecondsSinceTap < TapEvery) return;
        var what = "Quickspot " + rule.ChapterId;
        if (GateUp(rule))
        {
            var wrong = Find(rule, t => !t.correct);
            if (wrong is not null && player.TakeMistake(rule, GateMistake))
            {
                player.Tap(Middle(wrong), what + " wrong " + wrong.SceneObject.Name);
                AwaitFailure(player);
                return;
            }
            if (Next(rule) is { } key) player.Tap(Middle(key), what + " gate " + key.SceneObject.Name);
            return;
        }
        if (Next(rule) is { } next) player.Tap(Middle(next), what + " " + next.SceneObject.Name);
    }

    protected override Move? NextMove(QuickspotRule rule)
        => Next(rule) is { } next && Camera.Main is { } camera ? Move.Tap(MovePoint.On(Centre(next), camera), "Tap this one") : null;

    private static bool GateUp(QuickspotRule rule) => EngineObject.Alive(rule._switch) && rule._switch.SceneObject.ActiveInHierarchy;

    /// <summary>The right object to tap next: while the gate is up one outside every pair when there is one, else the first pair's object not yet placed.</summary>
    private static ClickTrigger? Next(QuickspotRule rule)
        => GateUp(rule) ? Find(rule, t => t.correct && !InPair(rule, t)) ?? FirstOpen(rule) : FirstOpen(rule);

    private static ClickTrigger? FirstOpen(QuickspotRule rule)
    {
        // A pair with no target is passed over, like a finished one.
        foreach (var pair in rule.targets)
            if (pair.trigger is not null && pair.target is { finish: false }) return pair.trigger;
        return null;
    }

    private static bool InPair(QuickspotRule rule, ClickTrigger trigger)
    {
        // Compares scene objects, so another ClickTrigger on a pair's object also counts as
        // paired.
        foreach (var pair in rule.targets)
            if (pair.trigger is not null && pair.trigger.SceneObject == trigger.SceneObject) return true;
        return false;
    }

    private static ClickTrigger? Find(QuickspotRule rule, Func<ClickTrigger, bool> which)
    {
        foreach (var t in rule.GetComponentsInChildren<ClickTrigger>())
            if (which(t) && t.GetComponent<Collider2D>() is not null) return t;
        return null;
    }

    private static Vector2 Middle(ClickTrigger trigger) => OnScreen(Centre(trigger));

    private static Vector3 Centre(ClickTrigger trigger) => trigger.GetComponent<Collider2D>() is { } c ? c.Bounds.Center : trigger.Transform.Position;
}
