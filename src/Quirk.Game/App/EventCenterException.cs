namespace Quirk.Game.App;

/// <summary>A listener of the wrong type, or a removal the event table cannot honour.</summary>
public sealed class EventCenterException(string message) : Exception(message);
