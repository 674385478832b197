/*
 * Reads the machine's UTC time afresh on each call, holding no state, so one shared instance can
 * serve every world.
 */
namespace Quirk.Engine.Core;

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
}
