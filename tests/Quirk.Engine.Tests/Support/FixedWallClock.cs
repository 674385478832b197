/*
 * Reports whatever UtcNow was last assigned, so time moves only when told to.
 */
using Quirk.Engine.Core;

namespace Quirk.Engine.Tests.Support;

public sealed class FixedWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = utcNow;
}
