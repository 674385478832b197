/*
 * Reports a set time that changes only when UtcNow is assigned.
 */
using Quirk.Engine.Core;

namespace Quirk.Testing;

public sealed class FixedWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = utcNow;
}
