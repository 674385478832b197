/*
 * Checks the text of log lines and how the logger copes with sinks that fail. Most tests write
 * through the static Log, which reaches the test world's logger, and read the lines back from
 * tw.Log or from sinks they add. The last one builds a Logger of its own, so that it can dispose
 * of it.
 */
using System.Text;
using Quirk.Engine.Logging;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Logging;

[Collection(WorldCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Line breaks become a literal backslash and n, which keeps one entry on one line. The pair
    /// \r\n counts as a single break, so the last case has three separators, not four.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Plain, "LoginState 状态切换至 HomeState", "[plain] LoginState 状态切换至 HomeState")]
    [InlineData(LogLevel.Warning, "Kelvosdk: => /app/v1/game/gettime", "[warning] Kelvosdk: => /app/v1/game/gettime")]
    [InlineData(LogLevel.Error, "－ code 500", "[error] － code 500")]
    [InlineData(LogLevel.Plain, "", "[plain] ")]
    [InlineData(LogLevel.Plain, "first\nsecond\r\nthird\rfourth", "[plain] first\\nsecond\\nthird\\nfourth")]
    public void Each_entry_is_one_line_with_its_level_tag(LogLevel level, string text, string line)
    {
        switch (level)
        {
            case LogLevel.Plain: Log.Plain(text); break;
            case LogLevel.Warning: Log.Warning(text); break;
            default: Log.Error(text); break;
        }
        Assert.Equal([line], tw.Log);
    }

    [Fact]
    public void A_log_file_holds_the_lines_exactly_in_utf8()
    {
        var path = Path.Combine(tw.DataDir, "logs", "game.log");
        var sink = new FileLogSink(path);
        tw.World.Logger.AddSink(sink);
        Log.Plain("LoginState 状态切换至 HomeState");
        Log.Warning("两行\n文字");
        // A null message is logged as an empty one, leaving the tag and its space.
        Log.Error(null);

        // The sink is detached and closed before the file is read, so nothing is still buffered or
        // held open.
        tw.World.Logger.RemoveSink(sink);
        sink.Dispose();

        // This decoder throws on invalid bytes instead of replacing them.
        Assert.Equal(["[plain] LoginState 状态切换至 HomeState", "[warning] 两行\\n文字", "[error] "], File.ReadAllLines(path, new UTF8Encoding(false, true)));
        // ReadAllLines would silently skip a byte order mark, so the first byte is checked by
        // itself.
        Assert.Equal((byte)'[', File.ReadAllBytes(path)[0]);
    }

    private sealed class FullDiskSink : ILogSink
    {
        public void WriteLine(LogLevel level, string line) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_failing_sink_neither_throws_nor_keeps_the_line_from_the_others()
    {
        // Stands between the world's own sink and the one added next, so lines are checked on both
        // sides of the failure.
        tw.World.Logger.AddSink(new FullDiskSink());
        var after = new MemoryLogSink();
        tw.World.Logger.AddSink(after);

        Log.Warning("still here");

        Assert.Equal(["[warning] still here"], tw.Log);
        Assert.Equal(["[warning] still here"], after.Lines);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_fails_neither_a_line_nor_the_closing()
    {
        var logger = new Logger();
        // On Linux this device can be opened, but writes to it fail as if the disk were full.
        logger.AddSink(new FileLogSink("/dev/full"));

        logger.Write(LogLevel.Plain, new string('x', 10_000));
        // Nothing is asserted: the test passes when neither the write nor the closing, which may
        // flush what is left, throws.
        logger.Dispose();
    }
}
