namespace Quirk.Server.Storage;

/// <summary>A play event as stored; <see cref="Values"/> is the attributes as a JSON object.</summary>
public sealed record AnalyticsEventRow(
    string EventId, string Kind, string Name, string? Label, string Values, string Page, double PageSeconds, long EventMs, string? Level, string? Step);
