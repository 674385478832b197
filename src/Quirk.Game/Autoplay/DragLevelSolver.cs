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
        if (Drop(rule) is not var (handle, to)) return;
        dragging = new Dragging(handle, to, "DragLevel " + rule.ChapterId) { LiftWhenStopped = true };
        dragging.Step(player);
    }

    protected override Move? NextMove(DragLevel rule)
        => Drop(rule) is var (handle, to) && Camera.Main is { } camera && !(handle.GetComponent<DragTrigger>()?.dragCorrect ?? false)
            ? Dragging.AsMove(handle, to, camera, "Drag it to its place")
            : null;

    /// <summary>The object and where it goes: its first target with room, else its parent.</summary>
    private static (DragObj Handle, Vector3 To)? Drop(DragLevel rule)
    {
        if (rule.drag is not { } handle || handle.GetComponent<DragTrigger>() is not { } trigger) return null;
        var place = trigger.target is { Length: > 0 } targets
            ? Array.Find(targets, t => EngineObject.Alive(t) && !t.IsOccupy())?.Transform
            : trigger.Transform.Parent;
        if (place is null) return null;
        return (handle, place.Position with { Z = handle.Transform.Position.Z });
    }
}
