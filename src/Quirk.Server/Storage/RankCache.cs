namespace Quirk.Server.Storage;

/// <summary>
/// The rankings this process has read, held in memory as a cache of the database. Every upload
/// that changes an entry also writes a line of <c>rank_changes</c>, numbered in commit order. Before
/// a read answers, the cache asks the database for the lines it has not taken yet (one short index
/// range, in the same statement as the check of the caller's account) and applies them, so every
/// process answers what the database holds at that moment, whichever process took the upload.
/// A ranking first read is loaded whole, then kept current by the same lines.
/// </summary>
/// <remarks>
/// On PostgreSQL numbers can become visible out of order (a later transaction commits first): a
/// number below the highest taken that has not been seen is a gap, asked for again by every read
/// until its line arrives, or until every transaction that was running when the gap was seen has
/// ended (its transaction failed, and no line will come). A cache whose numbers were pruned from
/// under it starts again from the oldest line kept and reloads its rankings.
/// </remarks>
public sealed class RankCache(Store store)
{
    /// <summary>Lines asked for at once.</summary>
    private const int PageSize = 5000;

    /// <summary>The lines taken last, for rankings being loaded meanwhile.</summary>
    private const int RingSize = 1 << 16;

    private const int MaxBoards = 16;

    private const int MaxGaps = 10_000;

    private readonly object gate = new();
    private readonly Dictionary<RankBoardKey, RankMemoryBoard> boards = [];
    private readonly Dictionary<RankBoardKey, Task<RankMemoryBoard>> loading = [];

    // Every line up to here has been taken, but those of gaps: number → the transaction counter's
    // value when the gap was seen (transactions from there on began after it).
    private long after;
    private readonly Dictionary<long, long> gaps = [];

    private readonly RankChange[] ring = new RankChange[RingSize];
    private long taken;
    private long generation;

    /// <summary>Readings of the changes running at once.</summary>
    private const int MaxReadings = 4;

    // Reads waiting for a reading of the changes that has not begun yet, and the readings running.
    private TaskCompletionSource? waiting;
    private int readings;

    /// <summary>The ranking's top and the caller's place; null when the account is unknown to the game.</summary>
    public async Task<RankBoard?> ReadAsync(RankBoardKey key, string accountId, int top, CancellationToken ct)
    {
        await CatchUpAsync().WaitAsync(ct);
        var board = await BoardAsync(key).WaitAsync(ct);
        RankBoard answer;
        lock (gate)
        {
            board.LastUsed = Environment.TickCount64;
            answer = new RankBoard(board.Top(top), board.Mine(accountId));
        }
        // An entry is only ever written for an account of the game; without one, ask.
        return answer.Mine is not null || await store.AccountExistsAsync(key.GameCode, accountId, ct) ? answer : null;
    }

    /// <summary>
    /// Completes once a reading of the changes that began after the call has been applied. A few
    /// readings run at once; when they all do, the reads arriving meanwhile share the next one.
    /// </summary>
    private Task CatchUpAsync()
    {
        lock (gate)
        {
            waiting ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var task = waiting.Task;
            if (readings < MaxReadings)
            {
                readings++;
                var readers = waiting;
                waiting = null;
                _ = Task.Run(() => CatchUpLoopAsync(readers));
            }
            return task;
        }
    }

    private async Task CatchUpLoopAsync(TaskCompletionSource readers)
    {
        while (true)
        {
            try
            {
                await ReadChangesAsync(CancellationToken.None);
                readers.SetResult();
            }
            catch (Exception e)
            {
                readers.SetException(e);
            }
            lock (gate)
            {
                if (waiting is null)
                {
                    readings--;
                    return;
                }
                (readers, waiting) = (waiting, null);
            }
        }
    }

    /// <summary>Takes every line the database holds and this cache has not.</summary>
    private async Task ReadChangesAsync(CancellationToken ct)
    {
        while (true)
        {
            long from, gen;
            long[] asked;
            lock (gate)
            {
                (from, gen) = (after, generation);
                asked = gaps.Count == 0 ? [] : [.. gaps.Keys];
            }
            var batch = await store.ReadRankChangesAsync(from, asked, PageSize, ct);
            // Lines this cache never took may have been pruned only when the batch does not start
            // right after its position, or when it still waits for gaps. (The floor read here is no
            // older than the batch, and it only rises.)
            long? floor = null;
            if (asked.Length > 0 || batch.Changes.FirstOrDefault(c => c.Seq > from) is { } first && first.Seq > from + 1)
                floor = await store.ReadRankFloorAsync(ct);
            bool taken;
            lock (gate)
            {
                // A batch asked for before the cache started again is of no use.
                if (gen != generation) continue;
                if (floor is { } f && (f > from + 1 || asked.Any(g => g < f && gaps.ContainsKey(g))))
                {
                    Reset(f);
                    continue;
                }
                taken = Take(batch, asked);
            }
            if (!taken)
            {
                // Too many gaps to follow: start again from the oldest line kept.
                var f = await store.ReadRankFloorAsync(ct);
                lock (gate) Reset(f);
                continue;
            }
            if (!batch.Truncated) return;
        }
    }

    /// <summary>Applies a batch; false when it leaves more gaps than are worth keeping.</summary>
    private bool Take(RankChangeBatch batch, long[] asked)
    {
        foreach (var c in batch.Changes)
        {
            if (c.Seq > after)
            {
                if (c.Seq - after - 1 + gaps.Count > MaxGaps) return false;
                for (var s = after + 1; s < c.Seq; s++) gaps[s] = batch.NextToStart;
                after = c.Seq;
                Apply(c);
            }
            else if (gaps.Remove(c.Seq))
            {
                Apply(c);
            }
        }
        // A gap still empty once every transaction running when it was seen has ended stays empty.
        foreach (var g in asked)
            if (gaps.TryGetValue(g, out var seen) && batch.OldestRunning >= seen) gaps.Remove(g);
        return true;
    }

    private void Apply(RankChange c)
    {
        ring[taken % RingSize] = c;
        taken++;
        if (boards.TryGetValue(c.Board, out var board)) board.Apply(c);
    }

    /// <summary>Starts again from the oldest line kept: every later line is read anew, and the rankings are loaded again.</summary>
    private void Reset(long floor)
    {
        boards.Clear();
        gaps.Clear();
        after = floor - 1;
        generation++;
    }

    private Task<RankMemoryBoard> BoardAsync(RankBoardKey key)
    {
        lock (gate)
        {
            if (boards.TryGetValue(key, out var board)) return Task.FromResult(board);
            if (!loading.TryGetValue(key, out var task))
            {
                task = Task.Run(() => LoadAsync(key));
                loading[key] = task;
            }
            return task;
        }
    }

    /// <summary>
    /// Loads a ranking whole, then applies to it the lines taken since the load began (they may be
    /// newer than what the load read; the older ones it read already, and an entry takes each line's
    /// state, so applying them again ends in the same place).
    /// </summary>
    private async Task<RankMemoryBoard> LoadAsync(RankBoardKey key)
    {
        try
        {
            while (true)
            {
                long start, gen;
                lock (gate) (start, gen) = (taken, generation);
                var standings = await store.LoadRankBoardAsync(key, CancellationToken.None);
                var board = new RankMemoryBoard(standings);
                lock (gate)
                {
                    if (gen != generation || taken - start > RingSize) continue;
                    for (var i = start; i < taken; i++)
                        if (ring[i % RingSize].Board == key) board.Apply(ring[i % RingSize]);
                    if (boards.Count >= MaxBoards) boards.Remove(boards.MinBy(b => b.Value.LastUsed).Key);
                    board.LastUsed = Environment.TickCount64;
                    boards[key] = board;
                    loading.Remove(key);
                    return board;
                }
            }
        }
        catch
        {
            lock (gate) loading.Remove(key);
            throw;
        }
    }
}
