using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quirk.Engine.IO;
using Quirk.Game.Net;

namespace Quirk.Game.Platform;

/// <summary>
/// Keeps play events in analytics.jsonl in the data folder and sends them to the game server in
/// batches, on a worker thread of its own: the game only hands records over. Records are marked sent
/// (analytics.sent.json holds the last sequence number the server confirmed) only once the server has
/// answered for their batch, so a server that is down loses nothing: the records wait in the file,
/// also for the next run. The server drops ids it already has, so a batch sent again after a crash
/// counts once. The sent part of the file is cut away once it passes 256 KB.
/// </summary>
public sealed class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string MarkFileName = "analytics.sent.json";
    public const string Route = "/app/v1/analytics/events";

    /// <summary>Records in one request at most, and their bytes at most (the server takes 64 KB).</summary>
    public const int BatchSize = 50;
    public const int MaxBatchBytes = 32 * 1024;


    /// <summary>The longest journal read at start; a longer one is set aside. 20,000 records take a few MB.</summary>
    public const long MaxFileBytes = 64 << 20;

    /// <summary>A line longer than this is not a record; it is skipped without being read into memory.</summary>
    public const int MaxLineBytes = 64 * 1024;

    private const long MaxMarkBytes = 4096;

    private const int RequestLimitMs = 10_000;
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly string path;
    private readonly string markPath;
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
    private readonly List<(long Seq, string Line, int Bytes)> unsent = new();
    private string install = "";
    private long nextSeq = 1;
    private long sentSeq;
    private long fileBytes;
    private long unsentBytes;
    private bool needsNewline;
    private long oldestUnsentAt;
    private long retryAt;
    private int backoffMs;
    private string heldDevice = "";
    private bool reportedDown;
    private bool reportedUnwritable;

    // Something unfit stands in the journal's place and could not be moved: it is never opened.
    private bool journalUnusable;

    /// <param name="serverBase">The game server's base address.</param>
    public AnalyticsSink(string dataDir, string serverBase, string gameCode, string appKey, string channel, Logger log)
    {
        path = Path.Combine(dataDir, FileName);
        markPath = Path.Combine(dataDir, MarkFileName);
        endpoint = serverBase.TrimEnd('/') + Route;
        this.gameCode = gameCode;
        this.appKey = appKey;
        this.channel = channel;
        this.log = log;
        worker = new Thread(Run) { IsBackground = true, Name = nameof(AnalyticsSink) };
    }

    /// <summary>Starts the worker: it reads what earlier runs left, then writes and sends.</summary>
    public AnalyticsSink Start()
    {
        worker.Start();
        return this;
    }

    /// <summary>The clock that names a file set aside.</summary>
    public IWallClock WallClock { get; init; } = SystemWallClock.Instance;

    /// <summary>How long records wait for more before they are sent, so a burst goes in one request.</summary>
    public TimeSpan SendDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The first wait after a failed request; it doubles up to <see cref="RetryMax"/>.</summary>
    public TimeSpan RetryMin { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan RetryMax { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The sent part of the file is cut away once it is this long.</summary>
    public long CompactBytes { get; init; } = 256 * 1024;

    /// <summary>Unsent records kept at most; past this the oldest are given up.</summary>
    public int MaxKept { get; init; } = 20_000;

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

    /// <summary>Records the server has confirmed since this sink started.</summary>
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
    /// and ends the worker. What is not sent by then waits in the file for the next run.
    /// </summary>
    public void Stop(TimeSpan budget)
    {
        Interlocked.Exchange(ref stopDeadline, Environment.TickCount64 + (long)budget.TotalMilliseconds);
        stopping = true;
        wake.Set();
        if (worker.IsAlive) worker.Join(budget + TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        try
        {
            Load();
        }
        catch (Exception e)
        {
            // Whatever the files hold, the game plays on; the records of this run are still kept.
            log.Write(LogLevel.Warning, $"analytics: {path} cannot be read: {e.GetType().Name}: {e.Message}");
            unsent.Clear();
            unsentBytes = 0;
            if (install.Length == 0) install = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            nextSeq = Math.Max(nextSeq, sentSeq + 1);
        }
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

    /// <summary>Moves something unfit that stands in the place of one of the sink's files aside; false when it could not be moved.</summary>
    private bool SetAside(string file, string problem)
    {
        try
        {
            var aside = AtomicFile.MoveAside(file, WallClock.UtcNow);
            log.Write(LogLevel.Warning, $"analytics: {file} {problem}; kept as {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"analytics: {file} {problem} and cannot be moved aside ({e.Message}); it is left as it is");
            return false;
        }
    }

    /// <summary>The journal's lines as they are read, a line at a time; a line past <see cref="MaxLineBytes"/> comes as null. Also the file's length and whether it ends in a line feed.</summary>
    private static IEnumerable<(string? Line, int Bytes)> Lines(Stream file, Action<long, bool> end)
    {
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        var overlong = false;
        var lineBytes = 0;
        long total = 0;
        var last = (byte)'\n';
        int n;
        while ((n = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            last = buffer[n - 1];
            var start = 0;
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != '\n') continue;
                var (text, bytes) = Take(buffer.AsSpan(start, i - start));
                yield return (text, bytes + 1);
                start = i + 1;
            }
            Add(buffer.AsSpan(start, n - start));
        }
        if (lineBytes > 0) yield return Take([]);
        end(total, last == '\n');

        void Add(ReadOnlySpan<byte> part)
        {
            lineBytes += part.Length;
            if (overlong) return;
            if (line.Length + part.Length > MaxLineBytes)
            {
                overlong = true;
                line.SetLength(0);
                return;
            }
            line.Write(part);
        }

        (string?, int) Take(ReadOnlySpan<byte> tail)
        {
            Add(tail);
            var text = overlong ? null : Utf8.GetString(line.GetBuffer(), 0, (int)line.Length);
            var bytes = lineBytes;
            line.SetLength(0);
            overlong = false;
            lineBytes = 0;
            return (text, bytes);
        }
    }

    private void Load()
    {
        ReadMark();
        var maxSeq = 0L;
        FileStream? journal = null;
        if (File.Exists(path) || RegularFile.IsSomethingElse(path))
        {
            try
            {
                journal = RegularFile.OpenRead(path, MaxFileBytes);
            }
            catch (UnsuitableFileException e)
            {
                // Left where it is: the records are then only sent from memory.
                if (!SetAside(path, e.Problem)) journalUnusable = true;
            }
        }
        if (journal is not null)
        {
            using var f = journal;
            var broken = 0;
            foreach (var (line, bytes) in Lines(f, (length, endsInNewline) =>
            {
                fileBytes = length;
                needsNewline = length > 0 && !endsInNewline;
            }))
            {
                if (line is { Length: 0 }) continue;
                if (line is null || AnalyticsRecord.FromLine(line) is not { } r)
                {
                    broken++;
                    continue;
                }
                if (install.Length == 0) install = r.Id[..Math.Max(0, r.Id.LastIndexOf('-'))];
                maxSeq = Math.Max(maxSeq, r.Seq);
                if (r.Seq <= sentSeq) continue;
                unsent.Add((r.Seq, line, bytes));
                unsentBytes += bytes;
            }
            if (broken > 0) log.Write(LogLevel.Warning, $"analytics: {broken} unreadable lines in {FileName} skipped");
        }
        if (install.Length == 0)
        {
            install = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            WriteMark();
        }
        nextSeq = Math.Max(maxSeq, sentSeq) + 1;
        oldestUnsentAt = Environment.TickCount64 - (long)SendDelay.TotalMilliseconds;
        Volatile.Write(ref unsentCount, unsent.Count);
        KeepBounded();
    }

    private void ReadMark()
    {
        if (!File.Exists(markPath) && !RegularFile.IsSomethingElse(markPath)) return;
        string text;
        try
        {
            text = RegularFile.ReadAllText(markPath, MaxMarkBytes, Utf8);
        }
        catch (UnsuitableFileException e)
        {
            SetAside(markPath, e.Problem + ", the kept events are sent again");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            install = root.GetProperty("install").GetString() ?? "";
            sentSeq = root.GetProperty("sentSeq").GetInt64();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Then everything in the file is sent again; the server drops what it has.
            install = "";
            sentSeq = 0;
            log.Write(LogLevel.Warning, $"analytics: {MarkFileName} is unreadable; the kept events are sent again");
        }
    }

    private void WriteMark()
    {
        var text = JsonSerializer.Serialize(new Dictionary<string, object> { ["install"] = install, ["sentSeq"] = sentSeq });
        try
        {
            AtomicFile.WriteAllText(markPath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"analytics: {markPath} cannot be written: {e.Message}");
        }
    }

    /// <summary>Gives the handed-over records their ids and appends them to the file.</summary>
    private void Drain()
    {
        if (incoming.IsEmpty) return;
        var text = new StringBuilder();
        if (needsNewline) text.Append('\n');
        var wasEmpty = unsent.Count == 0;
        while (incoming.TryDequeue(out var r))
        {
            r.Seq = nextSeq++;
            r.Id = install + "-" + r.Seq.ToString(CultureInfo.InvariantCulture);
            var line = r.ToLine();
            var bytes = Utf8.GetByteCount(line) + 1;
            unsent.Add((r.Seq, line, bytes));
            unsentBytes += bytes;
            text.Append(line).Append('\n');
        }
        if (wasEmpty) oldestUnsentAt = Environment.TickCount64;
        Volatile.Write(ref unsentCount, unsent.Count);
        var data = Utf8.GetBytes(text.ToString());
        if (journalUnusable)
        {
            KeepBounded();
            return;
        }
        try
        {
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            f.Write(data);
            f.Flush(flushToDisk: true);
            fileBytes += data.Length;
            needsNewline = false;
            reportedUnwritable = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // They are still sent from memory; only a crash before that loses them.
            if (!reportedUnwritable) log.Write(LogLevel.Warning, $"analytics: {path} cannot be written: {e.Message}");
            reportedUnwritable = true;
        }
        KeepBounded();
    }

    private bool ReadyToSend(long now)
        => unsent.Count > 0 && deviceId.Length > 0 && deviceId != heldDevice && now >= retryAt
            && (unsent.Count >= BatchSize || now - oldestUnsentAt >= (long)SendDelay.TotalMilliseconds);

    private void SendWhile(bool final)
    {
        while (unsent.Count > 0 && deviceId.Length > 0 && deviceId != heldDevice)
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
            if (!final && unsent.Count < BatchSize) return;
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
        foreach (var (_, line, size) in unsent)
        {
            if (count > 0 && (count == BatchSize || bytes + size > MaxBatchBytes)) break;
            if (count > 0) body.Append(',');
            body.Append(line);
            bytes += size;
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
            return true;
        }
        if (status is 400 or 413)
        {
            // The server will never take these; keeping them would hold back every later record.
            log.Write(LogLevel.Error, $"analytics: the server refused {count} events ({error}); they are dropped");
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
            log.Write(LogLevel.Warning, $"analytics: the game server cannot take events now ({why}); {unsent.Count} are kept");
            reportedDown = true;
        }
        backoffMs = backoffMs == 0 ? (int)RetryMin.TotalMilliseconds : Math.Min(backoffMs * 2, (int)RetryMax.TotalMilliseconds);
        retryAt = Environment.TickCount64 + backoffMs;
        return false;
    }

    private void Confirmed(int count)
    {
        sentSeq = unsent[count - 1].Seq;
        for (var i = 0; i < count; i++) unsentBytes -= unsent[i].Bytes;
        unsent.RemoveRange(0, count);
        // The mark is on disk before the counts say so.
        WriteMark();
        Volatile.Write(ref unsentCount, unsent.Count);
        Interlocked.Add(ref sentTotal, count);
        oldestUnsentAt = Environment.TickCount64;
        backoffMs = 0;
        retryAt = 0;
        if (reportedDown) log.Write(LogLevel.Plain, "analytics: the game server takes events again");
        reportedDown = false;
        if (fileBytes - unsentBytes > CompactBytes) Compact();
    }

    /// <summary>Gives up the oldest unsent records past <see cref="MaxKept"/>, and cuts the sent part of the file when it is long.</summary>
    private void KeepBounded()
    {
        if (unsent.Count > MaxKept)
        {
            var drop = unsent.Count - MaxKept;
            sentSeq = unsent[drop - 1].Seq;
            for (var i = 0; i < drop; i++) unsentBytes -= unsent[i].Bytes;
            unsent.RemoveRange(0, drop);
            Volatile.Write(ref unsentCount, unsent.Count);
            WriteMark();
            log.Write(LogLevel.Warning, $"analytics: {drop} unsent events given up (more than {MaxKept} kept)");
        }
        if (fileBytes - unsentBytes > CompactBytes) Compact();
    }

    private void Compact()
    {
        var text = new StringBuilder();
        foreach (var (_, line, _) in unsent) text.Append(line).Append('\n');
        try
        {
            AtomicFile.WriteAllText(path, text.ToString());
            fileBytes = unsentBytes;
            needsNewline = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"analytics: {path} cannot be cut short: {e.Message}");
        }
    }
}
