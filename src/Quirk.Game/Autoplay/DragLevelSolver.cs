using Quirk.Game.Input;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Drags the object onto its drop place (its first target with room, else its parent) and lets go;
/// again a while later if that did not do it.
/// </summary>
public sealed class DragLevelSolver : RuleSolver<DragLevel>
{
    public const float RetryAfter = 3f;

    private Dragging? dragging;

    protected override void Begin(DragLevel rule) => dragging = null;

    protected override void Play(DragLevel rule, Autoplayer player)
    {
        if (dragging is { Done: false })
        {
            dragging.Step(player);
            return;
        }
        if (player.RuleSeconds < 0.5f || player.SecondsSinceTap < RetryAfter) return;
        if (rule.drag is not { } handle || handle.GetComponent<DragTrigger>() is not { } trigger) return;
        var place = trigger.target is { Length: > 0 } targets
            ? Array.Find(targets, t => EngineObject.Alive(t) && !t.IsOccupy())?.Transform
            : trigger.Transform.Parent;
        if (place is null) return;
        dragging = new Dragging(handle, place.Position with { Z = handle.Transform.Position.Z }, "DragLevel " + rule.ChapterId) { LiftWhenStopped = true };
        dragging.Step(player);
    }
}
