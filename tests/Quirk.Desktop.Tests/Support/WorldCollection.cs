namespace Quirk.Desktop.Tests.Support;

/// <summary>Tests that run a world in this process share the static facades, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "world";
}
