using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quirk.Engine.IO;

namespace Quirk.Game.Net;

/// <summary>
/// The play events kept in analytics.jsonl in the data folder, one JSON object a line, oldest
/// first, and how far the server has confirmed them: analytics.sent.json holds the installation's
/// id prefix and the last confirmed sequence number. A record gets its id and number as it is
/// appended; what earlier runs left unconfirmed is read back at start. The confirmed part of the
/// file is cut away once it passes <see cref="CompactBytes"/>, and past <see cref="MaxKept"/>
/// unconfirmed records the oldest are given up. One thread uses it at a time (the uploader's).
/// </summary>
public sealed class AnalyticsJournal(string dataDir, Logger log)
{
    public const string FileName = "analytics.jsonl";
    public const string MarkFileName = "analytics.sent.json";

    /// <summary>The longest journal read at start; a longer one is set aside. 20,000 records take a few MB.</summary>
    public const long MaxFileBytes = 64 << 20;

    /// <summary>A line longer than this is not a record; it is skipped without being read into memory.</summary>
    public const int MaxLineBytes = 64 * 1024;

    private const long MaxMarkBytes = 4096;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly string path = Path.Combine(dataDir, FileName);
    private readonly string markPath = Path.Combine(dataDir, MarkFileName);
    private readonly List<Line> unsent = new();
    private string install = "";
    private long nextSeq = 1;
    private long sentSeq;
    private long fileBytes;
    private long unsentBytes;
    private bool needsNewline;
    private bool reportedUnwritable;

    // Something unfit stands in the journal's place and could not be moved: it is never opened.
    private bool journalUnusable;

    /// <summary>A record as it stands in the file: its sequence number, its line and the line's bytes with its line feed.</summary>
    public readonly record struct Line(long Seq, string Text, int Bytes);

    /// <summary>The clock that names a file set aside.</summary>
    public IWallClock WallClock { get; init; } = SystemWallClock.Instance;

    /// <summary>The confirmed part of the file is cut away once it is this long.</summary>
    public long CompactBytes { get; init; } = 256 * 1024;

    /// <summary>Unconfirmed records kept at most; past this the oldest are given up.</summary>
    public int MaxKept { get; init; } = 20_000;

    /// <summary>The records not yet confirmed, oldest first.</summary>
    public IReadOnlyList<Line> Unsent => unsent;

    /// <summary>
    /// Reads what earlier runs left: the mark, then every unconfirmed record of the file. Whatever
    /// the files hold, the game plays on: a file that cannot be read is logged, and the records of
    /// this run are still kept.
    /// </summary>
    public void Load()
    {
        try
        {
            Read();
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Warning, $"analytics: {path} cannot be read: {e.GetType().Name}: {e.Message}");
            unsent.Clear();
            unsentBytes = 0;
            if (install.Length == 0) install = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            nextSeq = Math.Max(nextSeq, sentSeq + 1);
        }
    }

    /// <summary>Moves something unfit that stands in the place of one of the journal's files aside; false when it could not be moved.</summary>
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

    private void Read()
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
            foreach (var (text, bytes) in Lines(f, (length, endsInNewline) =>
            {
                fileBytes = length;
                needsNewline = length > 0 && !endsInNewline;
            }))
            {
                if (text is { Length: 0 }) continue;
                if (text is null || AnalyticsRecord.FromLine(text) is not { } r)
                {
                    broken++;
                    continue;
                }
                if (install.Length == 0) install = r.Id[..Math.Max(0, r.Id.LastIndexOf('-'))];
                maxSeq = Math.Max(maxSeq, r.Seq);
                if (r.Seq <= sentSeq) continue;
                unsent.Add(new Line(r.Seq, text, bytes));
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

    /// <summary>
    /// Gives the records their ids and numbers and appends them to the file in one write. A file
    /// that cannot be written is reported once; the records are still kept here, so only a crash
    /// before they are confirmed loses them.
    /// </summary>
    public void Append(IReadOnlyList<AnalyticsRecord> records)
    {
        if (records.Count == 0) return;
        var text = new StringBuilder();
        if (needsNewline) text.Append('\n');
        foreach (var r in records)
        {
            r.Seq = nextSeq++;
            r.Id = install + "-" + r.Seq.ToString(CultureInfo.InvariantCulture);
            var line = r.ToLine();
            var bytes = Utf8.GetByteCount(line) + 1;
            unsent.Add(new Line(r.Seq, line, bytes));
            unsentBytes += bytes;
            text.Append(line).Append('\n');
        }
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
            if (!reportedUnwritable) log.Write(LogLevel.Warning, $"analytics: {path} cannot be written: {e.Message}");
            reportedUnwritable = true;
        }
        KeepBounded();
    }

    /// <summary>The oldest <paramref name="count"/> unconfirmed records are confirmed: the mark is on disk when this returns, and the file is cut short when its confirmed part is long.</summary>
    public void MarkSent(int count)
    {
        if (count <= 0) return;
        sentSeq = unsent[count - 1].Seq;
        for (var i = 0; i < count; i++) unsentBytes -= unsent[i].Bytes;
        unsent.RemoveRange(0, count);
        WriteMark();
        if (fileBytes - unsentBytes > CompactBytes) Compact();
    }

    /// <summary>Gives up the oldest unconfirmed records past <see cref="MaxKept"/>, and cuts the confirmed part of the file when it is long.</summary>
    private void KeepBounded()
    {
        if (unsent.Count > MaxKept)
        {
            var drop = unsent.Count - MaxKept;
            sentSeq = unsent[drop - 1].Seq;
            for (var i = 0; i < drop; i++) unsentBytes -= unsent[i].Bytes;
            unsent.RemoveRange(0, drop);
            WriteMark();
            log.Write(LogLevel.Warning, $"analytics: {drop} unsent events given up (more than {MaxKept} kept)");
        }
        if (fileBytes - unsentBytes > CompactBytes) Compact();
    }

    private void Compact()
    {
        var text = new StringBuilder();
        foreach (var line in unsent) text.Append(line.Text).Append('\n');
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
