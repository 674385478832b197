using Quirk.Game.Levels;

namespace Quirk.Game.Tests.Levels;

/// <summary>A rule the test solves or fails by hand; it counts what the level does to it.</summary>
public sealed class ProbeRule : IRule
{
    public int Resets;
    public int Starts;

    protected override void Start()
    {
        Starts++;
        base.Start();
    }

    public override void Reset() => Resets++;
}
