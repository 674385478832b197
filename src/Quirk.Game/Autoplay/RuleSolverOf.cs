using Quirk.Game.Levels;

namespace Quirk.Game.Autoplay;

/// <summary>
/// A solver that plays one copy of its rule at a time (a new copy starts it afresh) and can wait
/// out a failure it brought about on purpose: from the mistake until the failure screen has been
/// seen and dismissed it does nothing, then it starts the chapter afresh.
/// </summary>
public abstract class RuleSolver<T> : RuleSolver where T : IRule
{
    private T? playing;
    private int? failuresAtMistake;

    public override Type RuleType => typeof(T);

    public sealed override void Play(IRule rule, Autoplayer player)
    {
        var r = (T)rule;
        if (!ReferenceEquals(r, playing))
        {
            playing = r;
            failuresAtMistake = null;
            Begin(r);
        }
        if (failuresAtMistake is { } seen)
        {
            if (player.Failures == seen) return;
            failuresAtMistake = null;
            Begin(r);
        }
        Play(r, player);
    }

    /// <summary>The wrong move has been made: wait for the failure screen to come and go.</summary>
    protected void AwaitFailure(Autoplayer player) => failuresAtMistake = player.Failures;

    /// <summary>A new copy of the rule, or the same one after a failure: start from the beginning.</summary>
    protected abstract void Begin(T rule);

    protected abstract void Play(T rule, Autoplayer player);

    public sealed override Move? NextMove(IRule rule) => rule is T r ? NextMove(r) : null;

    protected abstract Move? NextMove(T rule);

    /// <summary>Where a collider's middle is on screen, through the main camera.</summary>
    protected static Vector2 OnScreen(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera is null) return Vector2.Zero;
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
