/*
 * Feeds six records to the game's uploader, the third with a NUL character in its name, and checks
 * that the other five reach a real server while a single error line reports the lost one. The
 * uploader and its journal log into one memory sink, so a stray line from either fails the test.
 */
using Quirk.Engine.Logging;
using Quirk.Game.Net;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>The game's analytics against the real server when one record is one the server refuses.</summary>
public sealed class AnalyticsRefusalTests(Servers servers) : IClassFixture<Servers>
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_record_the_server_refuses_is_dropped_with_one_line_and_holds_back_no_other(string storage)
    {
        var s = await servers.Get(storage);
        var (device, _) = await s.NewPlayerAsync();
        var dir = Directory.CreateTempSubdirectory("quirk-analytics").FullName;
        var lines = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(lines);
        var sink = new AnalyticsUploader(new AnalyticsJournal(dir, log), s.Base, ServerHost.GameCode, "key", "channel", log)
        {
            SendDelay = TimeSpan.FromMilliseconds(20),
        }.Start();
        try
        {
            foreach (var name in new[] { "a", "b", "c\0d", "e", "f", "g" })
                sink.Add(new AnalyticsRecord { Time = "2026-01-02T03:04:05.000Z", Kind = "event", Name = name });
            sink.DeviceId = device;
            // Polls until Sent reaches 6 and gives up after 30 seconds; the verdict is left to
            // Unsent, whose failure message shows the logged lines.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (sink.Sent < 6 && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);

            Assert.True(sink.Unsent == 0, string.Join("\n", lines.Lines));
            Assert.True(lines.Lines.Count == 1, string.Join("\n", lines.Lines));
            var summary = (await s.GetAsync("/app/v1/analytics/summary", ("gameCode", ServerHost.GameCode), ("kelvoUdid", device))).Json.GetProperty("content");
            Assert.Equal(5, summary.GetProperty("events").GetInt64());
            // Compared as a sequence, so the order of the names counts too.
            Assert.Equal(["a", "b", "e", "f", "g"], summary.GetProperty("names").EnumerateObject().Select(p => p.Name));
            var dropped = Assert.Single(lines.Lines);
            // Only both ends are fixed, because the server's own answer stands between them.
            Assert.True(dropped.StartsWith("[error] analytics: the server refused event 3 as malformed (HTTP/1.1 400", StringComparison.Ordinal) && dropped.EndsWith("); it is dropped", StringComparison.Ordinal), dropped);
        }
        finally
        {
            // The journal lives in the folder, so the uploader is stopped before the folder is
            // deleted.
            sink.Stop(TimeSpan.Zero);
            Directory.Delete(dir, true);
        }
    }
}
