namespace Quirk.Server.Tests.Support;

/// <summary>Tests that run the game share its static state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game";
}
