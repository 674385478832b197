namespace Quirk.Game.Net;

/// <summary>An action queued for the main thread and the engine time (seconds since start) at which it is due.</summary>
public readonly record struct DelayedQueueItem(float time, Action action);
