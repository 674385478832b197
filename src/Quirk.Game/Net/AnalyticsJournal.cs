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

    /// <summary>A record as it stands in the file: its sequence number, its line and the line's bytes with its line feed.</summary>
    public readonly record struct Line(long Seq, string Text, int Bytes);

    /// <summary>The confirmed part of the file is cut away once it is this long.</summary>
    public long CompactBytes { get; init; } = 256 * 1024;

    /// <summary>Unconfirmed records kept at most; past this the oldest are given up.</summary>
    public int MaxKept { get; init; } = 20_000;

    /// <summary>The records not yet confirmed, oldest first.</summary>
    public IReadOnlyList<Line> Unsent => unsent;

    /// <summary>Reads what earlier runs left: the mark, then every unconfirmed record of the file. A file that cannot be read is logged and the journal starts empty.</summary>
    public void Load()
    {
        try
        {
            Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"analytics: {path} cannot be read: {e.Message}");
        }
    }

    private void Read()
    {
        ReadMark();
        var maxSeq = 0L;
        if (File.Exists(path))
        {
            var broken = 0;
            foreach (var text in File.ReadLines(path, Utf8))
            {
                var bytes = Utf8.GetByteCount(text) + 1;
                fileBytes += bytes;
                if (text.Length == 0) continue;
                if (AnalyticsRecord.FromLine(text) is not { } r)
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
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                if (f.Length > 0)
                {
                    f.Seek(-1, SeekOrigin.End);
                    needsNewline = f.ReadByte() != '\n';
                }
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
        if (!File.Exists(markPath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(markPath, Utf8));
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
