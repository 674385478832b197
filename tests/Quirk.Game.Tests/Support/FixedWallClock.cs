/*
 * Returns the given time until a test assigns another one.
 */
using Quirk.Engine.Core;

namespace Quirk.Game.Tests.Support;

public sealed class FixedWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = utcNow;
}
