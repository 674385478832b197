/*
 * Feeds made-up frames to a PerfRecorder and checks the tab-separated text it writes: a header, a
 * line for each frame, and summary lines. Record runs the recorder to its disposal and returns the
 * lines, so the summaries can be read. Fields are found by position, or by the name that precedes
 * the value in name-and-value lines. Marks and the described place belong to the next frame ended,
 * so the tests set them before calling EndFrame. The last tests use a TestWorld to check the
 * static Perf and Log entry points.
 */
using Quirk.Engine.Diagnostics;
using Quirk.Engine.Logging;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Diagnostics;

[Collection(WorldCollection.Name)]
public sealed class PerfRecorderTests
{
    /// <summary>
    /// The text is taken after the recorder is disposed, so what disposal writes is included; a
    /// StringWriter still gives its text then. Only the carriage return is trimmed, because a frame
    /// without marks ends in a tab and an empty last field.
    /// </summary>
    private static string[] Record(Action<PerfRecorder> frames)
    {
        var text = new StringWriter();
        using (var recorder = new PerfRecorder(text)) frames(recorder);
        return text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    [Fact]
    public void Frames_are_summed_up_per_scene_level_and_chapter_and_slow_ones_listed_with_their_marks()
    {
        // The lambda captures this variable, so assigning it later changes what Describe returns
        // for the frames that follow.
        var where = ("Level2", "Level2_Tears");
        var lines = Record(r =>
        {
            r.Describe = () => where;
            for (var i = 1; i <= 99; i++) r.EndFrame(i, i / 60.0, "Game", new FrameTimes { Busy = 2, Interval = 16.7 });
            r.Mark("level created Level3");
            where = ("Level3", "Level3_Jigsaw");
            r.EndFrame(100, 100 / 60.0, "Game", new FrameTimes { Busy = 40, Interval = 41 });
            r.EndFrame(101, 101 / 60.0, "Game", new FrameTimes { Busy = 3, Interval = 16.7 });
        });

        Assert.Equal(PerfRecorder.Header, lines[0]);
        // The header is not a summary line either, hence the 1 taken off.
        Assert.Equal(101, lines.Count(l => !l.StartsWith("summary", StringComparison.Ordinal)) - 1);
        var created = lines.Single(l => l.StartsWith("100\t", StringComparison.Ordinal)).Split('\t');
        Assert.Equal(["Game", "Level3", "Level3_Jigsaw", "level created Level3"], created[^4..]);

        string[] Group(string level) => lines.Single(l => l.StartsWith("summary\tgroup\t", StringComparison.Ordinal) && l.Split('\t')[3] == level).Split('\t');
        var tears = Group("Level2");
        // Fields 5 to 8 are the number of frames, then the median, 99th percentile and worst of
        // the busy time.
        Assert.Equal(["99", "2.000", "2.000", "2.000"], tears[5..9]);
        var jigsaw = Group("Level3");
        // Two frames: the median is the lower one by nearest rank, the 99th percentile and the worst the slow one.
        Assert.Equal(["2", "3.000", "40.000", "40.000"], jigsaw[5..9]);
        Assert.Equal("1", jigsaw[12]);
        var all = lines.Single(l => l.StartsWith("summary\tgroup\tall", StringComparison.Ordinal)).Split('\t');
        // Nearest rank over 101 frames: 0.99 * 101 = 99.99 rounds up to the 100th time in order,
        // which is 3; the 40 is the 101st.
        Assert.Equal(["101", "2.000", "3.000", "40.000"], all[5..9]);
        Assert.Equal("summary\tslow\t100\t40.0\t41.0\tGame\tLevel3\tLevel3_Jigsaw\tlevel created Level3", lines.Single(l => l.StartsWith("summary\tslow", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Lateness goes by Busy, not by Interval, which is 16.7 for both frames: 7.9 stays out and 9
    /// is listed. Without a Describe function the level and chapter are written as "-".
    /// </summary>
    [Fact]
    public void Frames_over_eight_ms_of_work_are_named_late_with_where_their_time_went()
    {
        var lines = Record(r =>
        {
            r.EndFrame(1, 0.016, "Game", new FrameTimes { Busy = 7.9, Interval = 16.7 });
            r.Mark("chapter Level1_Card2");
            r.EndFrame(2, 0.033, "Game", new FrameTimes { Busy = 9, Interval = 16.7, Step = 6, RenderList = 0.5, Drawing = 1, Presenting = 1.5 });
        });

        var late = lines.Where(l => l.StartsWith("summary\tlate\t", StringComparison.Ordinal)).ToList();
        Assert.Equal(["summary\tlate\t2\t9.0"], late.Select(l => string.Join('\t', l.Split('\t')[..4])));
        var fields = late[0].Split('\t');
        Assert.Equal(["6.0", "0.5", "1.0", "1.5", "Game", "-", "-", "chapter Level1_Card2"], fields[5..]);
        var run = lines.Single(l => l.StartsWith("summary\trun", StringComparison.Ordinal)).Split('\t');
        // The run line alternates names and values, so a value sits one place after its name.
        Assert.Equal("1", run[Array.IndexOf(run, "late_frames") + 1]);
    }

    /// <summary>
    /// The loop runs for one full sampling interval, yet memory is checked on the first frame line,
    /// so the first sample must not wait for the interval to pass. The GPU figure comes from the
    /// callback: 3 &lt;&lt; 20 bytes is 3.0 MB.
    /// </summary>
    [Fact]
    public void The_resident_memory_is_sampled_into_the_frames_and_broken_down_at_its_peak()
    {
        var lines = Record(r =>
        {
            r.GpuBytes = () => 3 << 20;
            for (var i = 1; i <= PerfRecorder.MemoryEveryFrames; i++) r.EndFrame(i, i / 60.0, "Game", default);
        });

        var header = lines[0].Split('\t');
        var frame = lines[1].Split('\t');
        Assert.True(double.Parse(frame[Array.IndexOf(header, "rss_mb")]) > 1);
        if (OperatingSystem.IsLinux()) Assert.True(double.Parse(frame[Array.IndexOf(header, "cpu_ms")]) >= 0);
        var peak = lines.Single(l => l.StartsWith("summary\tmemory_at_peak", StringComparison.Ordinal)).Split('\t');
        double Part(string name) => double.Parse(peak[Array.IndexOf(peak, name) + 1]);
        Assert.Equal(3.0, Part("gpu_mb"));
        Assert.True(Part("managed_mb") > 0);
        // The four parts must account for the whole resident size, within 0.3 MB.
        if (OperatingSystem.IsLinux())
            Assert.Equal(Part("resident_mb"), Part("code_mb") + Part("managed_mb") + Part("gpu_mb") + Part("native_mb"), 0.3);
    }

    /// <summary>
    /// Status lines count in kB of 1024 bytes, so 195928 kB gives 200,630,272. The rows cover a
    /// label on a later line, and a last line with no line break; a label that is absent makes
    /// Field return false.
    /// </summary>
    [Theory]
    [InlineData("VmRSS:\t  332936 kB\nRssAnon:\t  195928 kB\n", "RssAnon:", 195928L * 1024)]
    [InlineData("RssFile:  7 kB", "RssFile:", 7L * 1024)]
    public void A_status_line_is_read_in_bytes(string text, string name, long bytes)
    {
        Assert.True(ProcessMemory.Field(System.Text.Encoding.ASCII.GetBytes(text), System.Text.Encoding.ASCII.GetBytes(name), out var read));
        Assert.Equal(bytes, read);
        Assert.False(ProcessMemory.Field("VmRSS: 1 kB"u8, "RssShmem:"u8, out _));
    }

    /// <summary>
    /// Only what is allocated between BeginFrame and EndFrame counts. Frame 2 must show 0, so the
    /// recorder's own work in writing frame 1 may not be charged to it.
    /// </summary>
    [Fact]
    public void Allocation_is_counted_per_frame_and_startup_phases_in_the_order_they_came()
    {
        var keep = new List<byte[]>();
        var lines = Record(r =>
        {
            r.Phase("first_scene");
            r.BeginFrame();
            // Storing the array in the list makes it a real allocation; the range above 100,000
            // leaves room for the array header and the list's growth.
            keep.Add(new byte[100_000]);
            r.EndFrame(1, 0.016, "Logo", default);
            r.BeginFrame();
            r.EndFrame(2, 0.033, "Logo", default);
            r.Phase("first_frame");
        });
        long Alloc(string frame) => long.Parse(lines.Single(l => l.StartsWith(frame + "\t", StringComparison.Ordinal)).Split('\t')[8]);
        Assert.InRange(Alloc("1"), 100_000, 101_000);
        Assert.Equal(0, Alloc("2"));
        var startup = lines.Single(l => l.StartsWith("summary\tstartup", StringComparison.Ordinal)).Split('\t');
        // Phases are written as name and time in turn, from field 2 on.
        Assert.Equal(["first_scene", "first_frame"], [startup[2], startup[4]]);
        Assert.True(double.Parse(startup[3]) <= double.Parse(startup[5]));
        GC.KeepAlive(keep);
    }

    /// <summary>
    /// In order the busy times are -2, -1, 0.5, 3, 5, so the median is the third, 0.5. The
    /// intervals are 10 higher and give 10.5 and 15. The shared frame number 1 does not merge the
    /// frames.
    /// </summary>
    [Fact]
    public void A_group_s_figures_are_taken_from_its_times_in_order_whatever_their_sign()
    {
        var lines = Record(r =>
        {
            foreach (var busy in new[] { 5.0, -1, -2, 0.5, 3 }) r.EndFrame(1, 0, "Game", new FrameTimes { Busy = busy, Interval = busy + 10 });
        });
        var all = lines.Single(l => l.StartsWith("summary\tgroup\tall", StringComparison.Ordinal)).Split('\t');
        Assert.Equal(["5", "0.500", "5.000", "5.000", "10.500", "15.000", "15.000"], all[5..12]);
        var negative = Record(r =>
        {
            foreach (var busy in new[] { 5.0, -1, -2 }) r.EndFrame(1, 0, "Game", new FrameTimes { Busy = busy });
        }).Single(l => l.StartsWith("summary\tgroup\tall", StringComparison.Ordinal)).Split('\t');
        Assert.Equal(["3", "-1.000", "5.000"], negative[5..8]);
    }

    /// <summary>
    /// The .NET "0.000" format is the reference. The rows try halves in the fourth decimal, a carry
    /// (0.9999 becomes 1.000), a value beyond 32-bit integers, a negative and NaN. Adding 1 to 5
    /// gives each column its own number, so swapped columns would show.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0004)]
    [InlineData(0.0005)]
    [InlineData(0.0015)]
    [InlineData(1.0005)]
    [InlineData(2.675)]
    [InlineData(16.6666)]
    [InlineData(0.9999)]
    [InlineData(999.9995)]
    [InlineData(123456.7895)]
    [InlineData(4.5e9)]
    [InlineData(-0.25)]
    [InlineData(double.NaN)]
    public void A_frame_line_writes_its_times_as_the_three_decimal_format_does(double ms)
    {
        var times = new FrameTimes { Interval = ms, Busy = ms + 1, Step = ms + 2, RenderList = ms + 3, Drawing = ms + 4, Presenting = ms + 5 };
        var lines = Record(r => r.EndFrame(7, ms, "Game", times));
        var frame = lines[1].Split('\t');
        string F(double v) => v.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(["7", F(ms), F(ms), F(ms + 1), F(ms + 2), F(ms + 3), F(ms + 4), F(ms + 5)], frame[..8]);
        Assert.All(frame[8..12], n => Assert.True(long.TryParse(n, out _)));
        // The main thread's CPU, the sampled resident memory, whether the frame was drawn.
        Assert.All(frame[12..15], n => Assert.True(double.TryParse(n, System.Globalization.CultureInfo.InvariantCulture, out _)));
        Assert.Equal(["Game", "-", "-", ""], frame[15..]);
    }

    /// <summary>
    /// Assigning World.Perf is what switches the static Perf on. The text is read while the
    /// recorder is still alive, so the frame line must be out when EndFrame returns; the tab before
    /// the mark shows that the earlier one was dropped.
    /// </summary>
    [Fact]
    public void Marks_reach_the_recorder_only_while_a_world_records()
    {
        using var tw = new TestWorld();
        Assert.False(Perf.On);
        Perf.Mark("not recorded");
        var text = new StringWriter();
        tw.World.Perf = new PerfRecorder(text, ownsOutput: false);
        Assert.True(Perf.On);
        Perf.Mark("screen VictoryGame");
        tw.World.Perf.EndFrame(1, 0, "Game", default);
        Assert.EndsWith("\tscreen VictoryGame", text.ToString().Split('\n')[1].TrimEnd('\r'));
    }

    /// <summary>
    /// The stamp is a function, asked when a line is logged: after 30 steps it gives frame 30 and
    /// 0.500 s, so one step is a sixtieth of a second.
    /// </summary>
    [Fact]
    public void A_stamped_log_starts_every_line_with_the_frame_and_game_time()
    {
        using var tw = new TestWorld();
        tw.World.Logger.Stamp = () => (tw.World.Clock.FrameCount, tw.World.Clock.SinceStart);
        tw.Step(30);
        Log.Plain("创建关卡");
        Assert.Equal(["[frame 30, 0.500 s] [plain] 创建关卡"], tw.Log);
    }
}
