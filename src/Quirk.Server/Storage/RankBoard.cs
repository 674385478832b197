namespace Quirk.Server.Storage;

/// <summary>One place of a ranking.</summary>
public sealed record RankEntry(long Rank, string Name, int Head, double Score);

/// <summary>The top of a ranking and the caller's own place (null when the caller has no score there).</summary>
public sealed record RankBoard(IReadOnlyList<RankEntry> Top, RankEntry? Mine);

/// <summary>The account a login found or made.</summary>
public sealed record LoginResult(string AccountId, string Nickname, string Head);
