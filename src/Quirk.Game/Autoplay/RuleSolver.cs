using Quirk.Game.Levels;

namespace Quirk.Game.Autoplay;

/// <summary>Knows how to play one kind of rule, from what the rule shows.</summary>
public abstract class RuleSolver
{
    public abstract Type RuleType { get; }

    /// <summary>Called every frame while the rule's chapter is open; acts through <paramref name="player"/>.</summary>
    public abstract void Play(IRule rule, Autoplayer player);

    /// <summary>
    /// The move this solver would make next in the rule as it stands now, for a hint: the same
    /// choice its <see cref="Play"/> makes, without the player's pacing and mistakes. Null while
    /// there is none to make (a scene still moving, the chapter done).
    /// </summary>
    public abstract Move? NextMove(IRule rule);

    /// <summary>The middle of the screen, where a tap anywhere goes.</summary>
    protected static MovePoint Middle() => MovePoint.At(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
}
