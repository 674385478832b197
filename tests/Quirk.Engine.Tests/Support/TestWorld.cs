using Quirk.Engine.Core;

namespace Quirk.Engine.Tests.Support;

/// <summary>A fresh world for engine tests; the hook recorder starts empty.</summary>
public sealed class TestWorld : WorldHarness
{
    /// <param name="strict">Hook exceptions leave the frame instead of being logged.</param>
    public TestWorld(string? contentRoot = null, IWallClock? clock = null, bool strict = false)
        : base(contentRoot, clock, strict)
    {
        Probe.Calls.Clear();
        Probe.NextTag = null;
    }
}
