using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Drags the kiss object once, to just left of its first goal at the goal's middle height (overlapping a little), so the
/// line to its right meets the goal, and lets go; the camera does the rest. Its mistake: a drop
/// a goal's height below the goal, where that line meets nothing.
/// </summary>
public sealed class KissSolver : RuleSolver<KissRule>
{
    public const string OffGoalMistake = "a drop off the goal";

    private Dragging? dragging;
    private bool wrong;

    protected override void Begin(KissRule rule) => dragging = null;

    protected override void Play(KissRule rule, Autoplayer player)
    {
        if (dragging is not null)
        {
            dragging.Step(player);
            // The finger is up: now the camera judges the drop, and the wrong one fails.
            if (dragging.Done && wrong) AwaitFailure(player);
            return;
        }
        if (player.RuleSeconds < 0.5f || Judging(rule) || Parts(rule) is not var (handle, own, b, z)) return;
        wrong = player.TakeMistake(rule, OffGoalMistake);
        var to = wrong ? new Vector3(b.Min.X - own.X, b.Min.Y - b.Size.Y, z) : RightDrop(own, b, z);
        dragging = new Dragging(handle, to, "Kiss " + rule.ChapterId + (wrong ? " off the goal" : ""));
        dragging.Step(player);
    }

    protected override Move? NextMove(KissRule rule)
    {
        if (Judging(rule) || Parts(rule) is not var (handle, own, b, z) || (rule.lookcamera ?? Camera.Main) is not { } camera) return null;
        return Dragging.AsMove(handle, RightDrop(own, b, z), camera, "Drag it right up close");
    }

    /// <summary>A drag has begun and the camera is coming in: the drop is being judged, another drag would only judge it twice.</summary>
    private static bool Judging(KissRule rule)
        => (rule.lookcamera ?? Camera.Main) is { } camera && camera.orthographicSize < rule.startSize - 1e-3f;

    private static Vector3 RightDrop(Vector3 own, Bounds goal, float z) => new(goal.Min.X - 0.4f * own.X, goal.Center.Y, z);

    /// <summary>The dragged object, its half size, its first goal's box and its depth.</summary>
    private static (DragObj Handle, Vector3 Own, Bounds Goal, float Z)? Parts(KissRule rule)
    {
        var trigger = rule.dragTrigger;
        if (trigger is null || trigger.GetComponent<DragObj>() is not { } handle) return null;
        if (trigger.target is not { Length: > 0 } goals || goals[0].GetComponent<Collider2D>() is not { } goal) return null;
        var own = trigger.GetComponent<Collider2D>() is { } c ? c.Bounds.Extents : Vector3.Zero;
        return (handle, own, goal.Bounds, trigger.Transform.Position.Z);
    }
}
