using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Quirk.Game.Net;

/// <summary>
/// Sends the play events of an <see cref="AnalyticsJournal"/> to the game server in batches, on a
/// worker thread of its own: the game only hands records over, and the worker writes them to the
/// journal and sends them. A batch is marked sent only once the server has answered for it, so a
/// server that is down loses nothing: the records wait in the journal, also for the next run, and
/// a failed request is tried again after a wait that doubles. The server drops ids it already has,
/// so a batch sent again after a crash counts once.
/// </summary>
public sealed class AnalyticsUploader
{
    public const string Route = "/app/v1/analytics/events";

    /// <summary>Records in one request at most, and their bytes at most (the server takes 64 KB).</summary>
    public const int BatchSize = 50;
    public const int MaxBatchBytes = 32 * 1024;

    private const int RequestLimitMs = 10_000;
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly AnalyticsJournal journal;
    private readonly string endpoint;
    private readonly string gameCode;
    private readonly string appKey;
    private readonly string channel;
    private readonly Logger log;
    private readonly ConcurrentQueue<AnalyticsRecord> incoming = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly Thread worker;
    private volatile string deviceId = "";
    private volatile bool stopping;
    private long stopDeadline;
    private int unsentCount;
    private long sentTotal;

    // The worker's own.
    private readonly List<AnalyticsRecord> arrived = new();
    private long oldestUnsentAt;
    private long retryAt;
    private int backoffMs;
    private string heldDevice = "";
    private bool reportedDown;

    // After a refused batch, the records go in smaller batches until the refused one is alone and dropped (0: no limit).
    private int refusedLimit;

    /// <param name="journal">Where the records are kept; the uploader's worker is its only user from <see cref="Start"/> on.</param>
    /// <param name="serverBase">The game server's base address.</param>
    public AnalyticsUploader(AnalyticsJournal journal, string serverBase, string gameCode, string appKey, string channel, Logger log)
    {
        this.journal = journal;
        endpoint = serverBase.TrimEnd('/') + Route;
        this.gameCode = gameCode;
        this.appKey = appKey;
        this.channel = channel;
        this.log = log;
        worker = new Thread(Run) { IsBackground = true, Name = nameof(AnalyticsUploader) };
    }

    /// <summary>Starts the worker: it reads what earlier runs left, then writes and sends.</summary>
    public AnalyticsUploader Start()
    {
        worker.Start();
        return this;
    }

    /// <summary>How long records wait for more before they are sent, so a burst goes in one request.</summary>
    public TimeSpan SendDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The first wait after a failed request; it doubles up to <see cref="RetryMax"/>.</summary>
    public TimeSpan RetryMin { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan RetryMax { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The device id the server issued; nothing is sent before there is one.</summary>
    public string DeviceId
    {
        get => deviceId;
        set
        {
            if (deviceId == value) return;
            deviceId = value ?? "";
            wake.Set();
        }
    }

    /// <summary>Records written and not yet confirmed by the server.</summary>
    public int Unsent => Volatile.Read(ref unsentCount);

    /// <summary>Records the server has confirmed since this uploader started.</summary>
    public long Sent => Interlocked.Read(ref sentTotal);

    public bool IsRunning => worker.IsAlive;

    /// <summary>Hands a record over; its id and sequence number are given when it is written.</summary>
    public void Add(AnalyticsRecord record)
    {
        if (stopping) return;
        incoming.Enqueue(record);
        wake.Set();
    }

    /// <summary>
    /// Writes what is still handed over, tries to send what is unsent within <paramref name="budget"/>,
    /// and ends the worker. What is not sent by then waits in the journal for the next run. Returns
    /// within the budget: a request still out then is left to the worker, which ends with the process.
    /// </summary>
    public void Stop(TimeSpan budget)
    {
        // The last requests end a little before the budget does, so that what they sent is marked
        // before the game goes.
        var ms = (long)budget.TotalMilliseconds;
        Interlocked.Exchange(ref stopDeadline, Environment.TickCount64 + ms - Math.Min(500, ms / 4));
        stopping = true;
        wake.Set();
        if (worker.IsAlive) worker.Join(budget);
    }

    private void Run()
    {
        journal.Load();
        // What earlier runs left goes at once.
        oldestUnsentAt = Environment.TickCount64 - (long)SendDelay.TotalMilliseconds;
        Counted();
        while (true)
        {
            var stop = stopping;
            try
            {
                Drain();
                if (stop)
                {
                    SendWhile(final: true);
                    return;
                }
                if (ReadyToSend(Environment.TickCount64)) SendWhile(final: false);
            }
            catch (Exception e)
            {
                // A worker thread's exception would end the game: it is logged and the worker goes on.
                log.Write(LogLevel.Error, $"analytics: {e.GetType().Name}: {e.Message}");
                if (stop) return;
            }
            wake.WaitOne(200);
        }
    }

    private void Counted() => Volatile.Write(ref unsentCount, journal.Unsent.Count);

    /// <summary>Writes the handed-over records to the journal.</summary>
    private void Drain()
    {
        if (incoming.IsEmpty) return;
        arrived.Clear();
        while (incoming.TryDequeue(out var r)) arrived.Add(r);
        if (journal.Unsent.Count == 0) oldestUnsentAt = Environment.TickCount64;
        journal.Append(arrived);
        Counted();
    }

    private bool ReadyToSend(long now)
        => journal.Unsent.Count > 0 && deviceId.Length > 0 && deviceId != heldDevice && now >= retryAt
            && (journal.Unsent.Count >= BatchSize || now - oldestUnsentAt >= (long)SendDelay.TotalMilliseconds);

    private void SendWhile(bool final)
    {
        while (journal.Unsent.Count > 0 && deviceId.Length > 0 && deviceId != heldDevice)
        {
            var limit = RequestLimitMs;
            if (final)
            {
                var left = Interlocked.Read(ref stopDeadline) - Environment.TickCount64;
                if (left <= 0) return;
                limit = (int)Math.Min(limit, left);
            }
            else if (Environment.TickCount64 < retryAt)
            {
                return;
            }
            if (!SendBatch(limit)) return;
            // While the game runs, the rest follows once enough has gathered.
            if (!final && journal.Unsent.Count < BatchSize) return;
        }
    }

    /// <summary>Sends the oldest unsent records; false when the server could not take them now.</summary>
    private bool SendBatch(int limitMs)
    {
        var device = deviceId;
        var body = new StringBuilder();
        body.Append("{\"kelvoUdid\":").Append(JsonSerializer.Serialize(device))
            .Append(",\"gameCode\":").Append(JsonSerializer.Serialize(gameCode))
            .Append(",\"appKey\":").Append(JsonSerializer.Serialize(appKey))
            .Append(",\"channel\":").Append(JsonSerializer.Serialize(channel))
            .Append(",\"events\":[");
        var count = 0;
        var bytes = 0;
        var most = refusedLimit > 0 ? refusedLimit : BatchSize;
        foreach (var line in journal.Unsent)
        {
            if (count > 0 && (count == most || bytes + line.Bytes > MaxBatchBytes)) break;
            if (count > 0) body.Append(',');
            body.Append(line.Text);
            bytes += line.Bytes;
            count++;
        }
        body.Append("]}");

        var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(Utf8.GetBytes(body.ToString())) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        var answer = HttpTransport.Send(request, limitMs, out var status, out var error);
        var reply = answer is null ? null : ServerAnswer.Read(Utf8.GetString(answer));
        if (reply is { Succeeded: true })
        {
            Confirmed(count);
            if (refusedLimit > 0) refusedLimit = refusedLimit * 2 >= BatchSize ? 0 : refusedLimit * 2;
            return true;
        }
        if (status is 400 or 413)
        {
            // The server will never take the batch, for one record or more: halves go on until the
            // refused record is alone, and only it is dropped, so it holds back no other.
            if (count > 1)
            {
                refusedLimit = count / 2;
                return true;
            }
            var why = reply is null ? error : reply.Code + " " + reply.Msg;
            log.Write(LogLevel.Error, $"analytics: the server refused event {journal.Unsent[0].Seq} as malformed ({why}); it is dropped");
            Confirmed(count);
            return true;
        }
        if (reply is { Code: "2000" })
        {
            // Held until the game has a device id the server knows.
            heldDevice = device;
            log.Write(LogLevel.Warning, "analytics: the server does not know this device; events are kept");
            return false;
        }
        if (!reportedDown)
        {
            var why = reply is null ? error ?? "no answer" : reply.Code + " " + reply.Msg;
            log.Write(LogLevel.Warning, $"analytics: the game server cannot take events now ({why}); {journal.Unsent.Count} are kept");
            reportedDown = true;
        }
        backoffMs = backoffMs == 0 ? (int)RetryMin.TotalMilliseconds : Math.Min(backoffMs * 2, (int)RetryMax.TotalMilliseconds);
        retryAt = Environment.TickCount64 + backoffMs;
        return false;
    }

    private void Confirmed(int count)
    {
        // The mark is on disk before the counts say so.
        journal.MarkSent(count);
        Counted();
        Interlocked.Add(ref sentTotal, count);
        oldestUnsentAt = Environment.TickCount64;
        backoffMs = 0;
        retryAt = 0;
        if (reportedDown) log.Write(LogLevel.Plain, "analytics: the game server takes events again");
        reportedDown = false;
    }
}
