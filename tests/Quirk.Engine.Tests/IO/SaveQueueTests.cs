/*
 * Checks the order, failure reporting and skipping of repeated saves in SaveQueue, and how a World
 * uses it. Write queues a text for a path along with a failure handler and an optional callback
 * that runs before the file is replaced. The tests use that callback to record, block or fail a
 * save. In background mode, results are settled only after Flush, which also runs the failure
 * handlers on the calling thread.
 */
using Quirk.Engine.Core;
using Quirk.Engine.IO;
using Quirk.Engine.Logging;
using Quirk.Testing;

namespace Quirk.Engine.Tests.IO;

public sealed class SaveQueueTests : IDisposable
{
    private readonly string dir = WorldHarness.NewDataDir();

    public SaveQueueTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the calls to that type are written with
    /// their namespace.
    /// </summary>
    private string File(string name) => Path.Combine(dir, name);

    [Fact]
    public void Background_saves_reach_the_disk_in_the_order_they_were_made()
    {
        var order = new List<string>();
        using var queue = new SaveQueue(background: true);
        for (var i = 0; i < 40; i++)
        {
            // Multiples of 3 go to prefs.json and the rest to catalogue.json, so the last texts
            // are save 39 (39 = 3 × 13) and save 38.
            var (name, text) = (i % 3 == 0 ? "prefs.json" : "catalogue.json", $"save {i}");
            queue.Write(File(name), text, e => Assert.Fail(e.Message), () => order.Add(text));
        }
        queue.Flush();

        // The list is read only after the flush, when no callback can still be adding to it. All
        // 40 are there: a later save of the same file does not replace an earlier one in the
        // queue.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"save {i}"), order);
        Assert.Equal("save 38", System.IO.File.ReadAllText(File("catalogue.json")));
        Assert.Equal("save 39", System.IO.File.ReadAllText(File("prefs.json")));
        Assert.False(System.IO.File.Exists(File("prefs.json.tmp")));
    }

    [Fact]
    public void A_background_failure_reaches_its_handler_on_the_reporting_thread_and_the_old_file_stays()
    {
        using var queue = new SaveQueue(background: true);
        queue.Write(File("prefs.json"), "old", e => Assert.Fail(e.Message));
        var seen = new List<(string Message, int Thread)>();
        // The callback throws before the new text takes the file's place, so the old content
        // survives.
        queue.Write(File("prefs.json"), "new", e => seen.Add((e.Message, Environment.CurrentManagedThreadId)), () => throw new IOException("power cut"));
        queue.Flush();

        Assert.Equal([("power cut", Environment.CurrentManagedThreadId)], seen);
        // A failure is handed over once; asking again must not call the handler a second time.
        queue.ReportFailures();
        Assert.Single(seen);
        Assert.Equal("old", System.IO.File.ReadAllText(File("prefs.json")));
        // The failed text is not taken for what the file holds: the same save is tried again.
        queue.Write(File("prefs.json"), "new", e => Assert.Fail(e.Message));
        queue.Flush();
        Assert.Equal("new", System.IO.File.ReadAllText(File("prefs.json")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_of_the_text_the_file_holds_is_not_written_again_unless_the_file_was_touched(bool background)
    {
        using var queue = new SaveQueue(background);
        void Save(string text)
        {
            queue.Write(File("prefs.json"), text, e => Assert.Fail(e.Message));
            // Flushing after each save settles the write count, so both modes can be held to the
            // same numbers.
            queue.Flush();
        }

        Save("a");
        Save("a");
        Assert.Equal(1, queue.Writes);
        Save("b");
        Save("a");
        // Only the text last written counts: a, a, b, a makes three writes, since b came between
        // the last two.
        Assert.Equal(3, queue.Writes);

        // Changed or removed by someone else: written again, also when the size stays.
        System.IO.File.WriteAllText(File("prefs.json"), "someone else's");
        Save("a");
        System.IO.File.WriteAllText(File("prefs.json"), "z");
        // "z" is as long as "a", so the size gives nothing away. Moving the time on by a minute
        // makes the change show however coarse the file system's clock is.
        System.IO.File.SetLastWriteTimeUtc(File("prefs.json"), DateTime.UtcNow.AddMinutes(1));
        Save("a");
        System.IO.File.Delete(File("prefs.json"));
        Save("a");
        // Three writes from before, plus one for each of the three outside changes.
        Assert.Equal(6, queue.Writes);
        Assert.Equal("a", System.IO.File.ReadAllText(File("prefs.json")));
    }

    [Fact]
    public void A_save_written_now_comes_after_the_queued_ones_and_throws_its_failure()
    {
        using var queue = new SaveQueue(background: true);
        queue.Write(File("catalogue.json"), "queued", e => Assert.Fail(e.Message));
        // Returns with its text on disk. Had it overtaken the queue, the older text could land on
        // top of it.
        queue.WriteNow(File("catalogue.json"), "now");
        Assert.Equal("now", System.IO.File.ReadAllText(File("catalogue.json")));

        // The failure comes straight to the caller, as this call has no handler to take it.
        Assert.Throws<IOException>(() => queue.WriteNow(File("catalogue.json"), "later", () => throw new IOException("disk full")));
        Assert.Equal("now", System.IO.File.ReadAllText(File("catalogue.json")));
    }

    [Fact]
    public void A_save_is_pending_with_its_text_until_it_is_on_disk()
    {
        using var queue = new SaveQueue(background: true);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        queue.Write(File("device-id"), "first", e => Assert.Fail(e.Message), () =>
        {
            writing.Set();
            release.Wait();
        });
        // From here the first save is known to be under way and held in its callback, so the
        // checks below do not depend on timing.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal("first", queue.Pending(File("device-id")));
        queue.Write(File("device-id"), "second", e => Assert.Fail(e.Message));
        queue.Write(File("other"), "x", e => Assert.Fail(e.Message));

        // The newest text for the path is returned, not the one being written, and the save of
        // another file does not affect it.
        Assert.Equal("second", queue.Pending(File("device-id")));
        Assert.False(System.IO.File.Exists(File("device-id")));
        // Must come before the flush, which would otherwise wait on a callback that is itself
        // waiting for this signal.
        release.Set();
        queue.Flush();
        Assert.Null(queue.Pending(File("device-id")));
        Assert.Equal("second", System.IO.File.ReadAllText(File("device-id")));
    }

    [Fact]
    public void A_world_logs_a_failed_background_save_and_writes_what_is_queued_when_it_ends()
    {
        var world = new World(new WorldOptions { DataPath = dir, ContentRoot = RepoPaths.Content, SavesInBackground = true, Detached = true });
        var log = new MemoryLogSink();
        world.Logger.AddSink(log);
        try
        {
            world.Prefs.SetInt("Coins", 50);
            world.Prefs.Save();
            world.Prefs.SetInt("Coins", 100);
            // Set after the first save was made, so that 50 reaches the file and only the save of
            // 100 fails.
            world.Prefs.BeforeReplace = () => throw new IOException("read-only file system");
            world.Prefs.Save();
        }
        finally
        {
            // Ending the world finishes the queue and reports its failures, so the log and the
            // file are checked only afterwards.
            world.Dispose();
        }
        Assert.Single(log.Lines, l => l.StartsWith("[error] preferences not saved to ", StringComparison.Ordinal) && l.Contains("read-only file system"));
        Assert.Contains("\"Coins\": 50", System.IO.File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }
}
