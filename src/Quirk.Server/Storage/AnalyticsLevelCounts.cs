/*
 * Carries one level's event counts, as listed in AnalyticsSummary.Levels.
 */
namespace Quirk.Server.Storage;

public sealed record AnalyticsLevelCounts(string Level, long Starts, long Completions, long Failures);
