using Quirk.Game.Levels;

namespace Quirk.Game.Autoplay;

/// <summary>Knows how to play one kind of rule, from what the rule shows.</summary>
public abstract class RuleSolver
{
    public abstract Type RuleType { get; }

    /// <summary>Called every frame while the rule's chapter is open; acts through <paramref name="player"/>.</summary>
    public abstract void Play(IRule rule, Autoplayer player);
}
