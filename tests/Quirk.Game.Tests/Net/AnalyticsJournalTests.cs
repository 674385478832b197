/*
 * Exercises a journal of analytics records that numbers them, appends them to a file as one JSON
 * line each, and keeps in a separate mark file how far they have been confirmed. Open makes and
 * loads a journal on the test's own folder, so calling it again on that folder plays the next run.
 * Names shows what a journal still has to send, while NamesInFile shows what is on disk; the two
 * differ while confirmed lines wait to be cut away. Warnings are gathered in a memory sink and
 * compared as text.
 */
using System.Text.Json;
using Quirk.Engine.Logging;
using Quirk.Game.Net;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

/// <summary>The analytics journal on its own, as one run and the next find it in the data folder.</summary>
public sealed class AnalyticsJournalTests : IDisposable
{
    private readonly string dir = WorldHarness.NewDataDir();
    private readonly MemoryLogSink logSink = new();
    private readonly Logger log = new();

    public AnalyticsJournalTests()
    {
        Directory.CreateDirectory(dir);
        log.AddSink(logSink);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private string FilePath => AnalyticsFile.PathIn(dir);

    private string MarkPath => Path.Combine(dir, AnalyticsJournal.MarkFileName);

    /// <summary>A run's journal, read from the folder as the uploader's worker reads it at start.</summary>
    private AnalyticsJournal Open(long compactBytes = 256 * 1024, int maxKept = 20_000)
    {
        // The two limits are set before Load, so they already hold while the files are read. Tests
        // pass small values to reach compaction and giving up with a handful of records.
        var journal = new AnalyticsJournal(dir, log) { CompactBytes = compactBytes, MaxKept = maxKept };
        journal.Load();
        return journal;
    }

    /// <summary>
    /// Names follow the count: from 3 with count 2 gives e3 and e4. In an unbroken series the name
    /// therefore shows the sequence number, and the fixed time lets a line be compared byte for
    /// byte.
    /// </summary>
    private static void Append(AnalyticsJournal journal, int from, int count)
        => journal.Append(Enumerable.Range(from, count).Select(i => new AnalyticsRecord { Time = "2026-01-02T03:04:05.000Z", Kind = "event", Name = "e" + i }).ToList());

    private static List<string> Names(AnalyticsJournal journal) => journal.Unsent.Select(l => AnalyticsFile.Text(JsonDocument.Parse(l.Text).RootElement, "name")).ToList();

    private List<string> NamesInFile() => AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "name")).ToList();

    [Fact]
    public void Records_are_numbered_under_one_installation_prefix_and_the_next_run_goes_on_with_the_unconfirmed()
    {
        var journal = Open();
        Append(journal, 1, 2);
        Append(journal, 3, 1);
        // The argument is how many of the oldest unsent records are confirmed, not a sequence
        // number. Here both happen to be 2; after a cut they differ.
        journal.MarkSent(2);

        var prefix = JsonDocument.Parse(File.ReadAllText(MarkPath)).RootElement.GetProperty("install").GetString()!;
        Assert.Matches("^[0-9a-f]{16}$", prefix);
        // The files as earlier runs wrote them, byte for byte.
        Assert.Equal($$"""{"id":"{{prefix}}-1","seq":1,"time":"2026-01-02T03:04:05.000Z","kind":"event","name":"e1","page":"","pageSeconds":0}""", File.ReadLines(FilePath).First());
        Assert.Equal($$"""{"install":"{{prefix}}","sentSeq":2}""", File.ReadAllText(MarkPath));
        Assert.Equal(["e3"], Names(journal));

        var next = Open();
        Assert.Equal(["e3"], Names(next));
        Append(next, 4, 1);
        Assert.Equal([3, 4], next.Unsent.Select(l => l.Seq));
        // Confirmed records stay in the file because their part is still far below the default
        // compaction size. The shared prefix shows that the second run took over the installation
        // id and made no new one.
        Assert.Equal([prefix + "-1", prefix + "-2", prefix + "-3", prefix + "-4"], AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "id")));
        Assert.Equal(4, File.ReadAllLines(FilePath).Length);
    }

    [Fact]
    public void The_confirmed_part_of_the_file_is_cut_away_once_it_is_long_and_the_numbers_go_on_after_it()
    {
        var journal = Open(compactBytes: 1024);
        Append(journal, 1, 30);
        // A line is a little over 120 bytes, so 25 confirmed ones come to about 3 KB, past the
        // limit of 1024, and are cut away; e26 to e30 remain.
        journal.MarkSent(25);
        Assert.Equal(["e26", "e27", "e28", "e29", "e30"], NamesInFile());
        Append(journal, 31, 1);
        Assert.Equal(6, File.ReadAllLines(FilePath).Length);

        // Six confirmed lines are not long enough to cut; the next run finds them confirmed.
        journal.MarkSent(6);
        Assert.Equal(6, NamesInFile().Count);
        var next = Open(compactBytes: 1024);
        Assert.Empty(next.Unsent);
        Append(next, 32, 1);
        Assert.Equal(32, Assert.Single(next.Unsent).Seq);
    }

    [Fact]
    public void A_line_cut_off_by_a_crash_is_skipped_and_the_next_record_starts_a_line_of_its_own()
    {
        Append(Open(), 1, 2);
        // Two bad lines: a complete one without the expected fields, and a torn one without a line
        // end. The next append has to end the torn line first, or e3 would be glued to it and
        // lost.
        File.AppendAllText(FilePath, "{}\n" + """{"id":"abc-3","seq":3,"ti""");

        var next = Open();
        Assert.Equal(["e1", "e2"], Names(next));
        Assert.Equal(["[warning] analytics: 2 unreadable lines in analytics.jsonl skipped"], logSink.Lines);
        Append(next, 3, 1);

        var lines = File.ReadAllLines(FilePath);
        // e1, e2, the empty object, the torn line and e3: skipped lines are left in the file, not
        // removed.
        Assert.Equal(5, lines.Length);
        Assert.Equal("e3", AnalyticsFile.Text(JsonDocument.Parse(lines[^1]).RootElement, "name"));
        Assert.Equal(["e1", "e2", "e3"], Names(next));
    }

    [Fact]
    public void Past_the_most_it_keeps_the_oldest_unconfirmed_records_are_given_up_also_for_the_next_run()
    {
        var journal = Open(maxKept: 5);
        Append(journal, 1, 5);
        Assert.Empty(logSink.Lines);
        // Eight unsent against a limit of five, so e1 to e3 are given up. The mark moves to 3 as
        // if they had been sent, which keeps the next run from taking them up again.
        Append(journal, 6, 3);

        Assert.Equal(["e4", "e5", "e6", "e7", "e8"], Names(journal));
        Assert.Equal(["[warning] analytics: 3 unsent events given up (more than 5 kept)"], logSink.Lines);
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(MarkPath)).RootElement.GetProperty("sentSeq").GetInt64());
        Assert.Equal(["e4", "e5", "e6", "e7", "e8"], Names(Open(maxKept: 5)));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_its_records_are_still_kept()
    {
        var journal = Open();
        Append(journal, 1, 1);
        // With e1 confirmed, the records listed at the end are exactly those that could not be
        // written.
        journal.MarkSent(1);
        // Taken away under the running game.
        File.Delete(FilePath);
        // A folder at the file's path makes each append fail. The first failure is logged and the
        // second is silent, while both records wait in memory.
        Directory.CreateDirectory(FilePath);
        Append(journal, 2, 1);
        Assert.Single(logSink.Lines, l => l.StartsWith("[warning] analytics: ") && l.Contains("cannot be written"));
        Append(journal, 3, 1);

        Assert.Equal(["e2", "e3"], Names(journal));
        Assert.Single(logSink.Lines);
    }

    [Theory]
    [InlineData("a folder", "is a folder, not a regular file")]
    [InlineData("a pipe", "is a pipe, not a regular file")]
    [InlineData("a link to a device", "is a character device, not a regular file")]
    [InlineData("too long", "is larger than 64 MB")]
    public void Something_unfit_in_place_of_the_journal_is_set_aside_at_start_and_recording_goes_on(string what, string problem)
    {
        if (what == "too long")
        {
            using var f = new FileStream(FilePath, FileMode.Create);
            // One byte over the limit is enough; setting the length avoids writing the content.
            f.SetLength(AnalyticsJournal.MaxFileBytes + 1);
        }
        else
        {
            OddFiles.Make(what, FilePath);
        }

        var journal = Open();
        Append(journal, 1, 2);

        Assert.Single(logSink.Lines, l => l.StartsWith($"[warning] analytics: {FilePath} {problem}; kept as {FilePath}.corrupt-"));
        Assert.Equal(["e1", "e2"], Names(journal));
        // The unfit item was moved aside under a new name, so a fresh file holds just the two new
        // records.
        Assert.Equal(["e1", "e2"], NamesInFile());
    }

    [Fact]
    public void An_endless_line_is_skipped_without_being_read_into_memory()
    {
        Append(Open(), 1, 1);
        using (var f = new FileStream(FilePath, FileMode.Append))
        {
            var junk = new byte[1 << 20];
            Array.Fill(junk, (byte)'x');
            // 48 blocks of 1 MB make one line, long but within the 64 MB limit for the file, so
            // the journal is read and not set aside.
            for (var i = 0; i < 48; i++) f.Write(junk);
            f.WriteByte((byte)'\n');
        }

        // Counts allocations of the whole process, freed or not, so a large buffer that was soon
        // collected would still show.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var next = Open();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(["e1"], Names(next));
        Assert.Contains("[warning] analytics: 1 unreadable lines in analytics.jsonl skipped", logSink.Lines);
        // Read whole, the line alone would take twice its 48 MB as text.
        Assert.True(allocated < 40 << 20, $"{allocated} bytes");
    }

    [Fact]
    public void An_unreadable_mark_leaves_every_kept_record_unconfirmed_and_the_numbers_go_on_from_the_file()
    {
        var journal = Open();
        Append(journal, 1, 2);
        journal.MarkSent(2);
        var ids = AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "id")).ToList();
        // The mark holds both the confirmed number and the installation prefix, so the prefix has
        // to be recovered from the ids in the journal.
        File.WriteAllText(MarkPath, "{not json");

        var next = Open();
        Assert.Equal(["e1", "e2"], Names(next));
        Assert.Contains("[warning] analytics: analytics.sent.json is unreadable; the kept events are sent again", logSink.Lines);
        Append(next, 3, 1);
        // Dropping the last character of the first id, the "1", leaves the prefix and its dash;
        // adding "3" gives the id that the new record must carry.
        Assert.Equal([.. ids, ids[0][..^1] + "3"], AnalyticsFile.Read(dir).Select(r => AnalyticsFile.Text(r, "id")));
    }
}
