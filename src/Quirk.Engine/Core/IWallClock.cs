namespace Quirk.Engine.Core;

/// <summary>The calendar clock; the only way engine and game read the date and time of day.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}
