namespace Quirk.Server.Storage;

/// <summary>Counts of stored play events: all, by kind, custom events by name, and starts, completions and failures by level.</summary>
public sealed record AnalyticsSummary(
    long Events,
    IReadOnlyDictionary<string, long> Kinds,
    IReadOnlyDictionary<string, long> Names,
    IReadOnlyList<AnalyticsLevelCounts> Levels);
