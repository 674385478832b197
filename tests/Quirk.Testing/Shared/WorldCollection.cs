namespace Quirk.Testing;

/// <summary>
/// Tests that run a world share the static facades, so they run one at a time. xunit finds a
/// collection only in the test assembly itself, so each test project compiles this file in.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "world";
}
