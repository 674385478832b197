namespace Quirk.Server.Storage;

/// <summary>A ranking: of a game, by name, of one day (the day number) or all-time (<see cref="RankBoardKey.AllTime"/>).</summary>
public readonly record struct RankBoardKey(string GameCode, string RankName, long Day)
{
    public const long AllTime = -1;
}

/// <summary>One line of the ranking changes: an entry as an upload left it, numbered in the order the uploads were committed.</summary>
public sealed record RankChange(long Seq, RankBoardKey Board, string AccountId, string UserName, int Head, double Score, long AchievedMs);

/// <summary>An entry of a ranking as it stands.</summary>
public sealed record RankStanding(string AccountId, string UserName, int Head, double Score, long AchievedMs);

/// <summary>
/// What one read of the ranking changes brought: the changes asked for, what the database's
/// snapshot showed of the transactions still running (<see cref="OldestRunning"/>: every
/// transaction before it has ended; <see cref="NextToStart"/>: none from it on had begun).
/// </summary>
public sealed record RankChangeBatch(IReadOnlyList<RankChange> Changes, long OldestRunning, long NextToStart, bool Truncated);
