using System.Diagnostics;
using System.Globalization;

namespace Quirk.Engine.Diagnostics;

/// <summary>
/// The figures of a run: one tab-separated line per frame (its times, the main thread's CPU time,
/// the bytes it allocated, the collections it saw, the resident memory as last sampled and what
/// happened in it), and at the end a summary per scene, level and chapter with the late and slow
/// frames, the start-up phases and where the memory was at its peak. Lines of the summary start
/// with "summary".
/// </summary>
public sealed class PerfRecorder : IDisposable
{
    /// <summary>A frame whose own work takes longer than this is listed with what happened in it.</summary>
    public const double SlowFrameMs = 25;

    /// <summary>A frame whose own work takes longer than this is late: it leaves a 60 Hz frame too little room.</summary>
    public const double LateFrameMs = 8;

    /// <summary>Frames between two readings of the resident memory; each reading is listed in the summary (frame, resident, code, managed, GPU, native MB).</summary>
    public const int MemoryEveryFrames = 30;

    public const string Header = "frame\ttime\tinterval_ms\tbusy_ms\tstep_ms\trender_list_ms\tdrawing_ms\tpresenting_ms\talloc_bytes\tgc0\tgc1\tgc2\tcpu_ms\trss_mb\tdrawn\tscene\tlevel\tchapter\tmarks";

    private readonly TextWriter output;
    private readonly bool ownsOutput;
    private readonly char[] line = new char[512];
    private readonly List<string> marks = new();
    private readonly List<(string Name, double Ms)> phases = new();
    private readonly Dictionary<string, Group> groups = new(StringComparer.Ordinal);
    private readonly List<string> groupOrder = new();
    private readonly Group all = new();
    private readonly List<string> slow = new();
    private readonly List<string> late = new();
    private readonly List<(int Frame, MemorySample Sample)> samples = new();
    private readonly ProcessMemory memory = new();
    private MemorySample lastMemory, peakMemory;
    private double cpuAtStart;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly double startOffsetMs;
    private long allocatedAtStart;
    private int gc0, gc1, gc2;
    private string? lastScene, lastLevel, lastChapter;
    private string contextKey = "";
    private double gameSeconds;
    private long peakCommitted;
    private bool finished;

    private sealed class Group
    {
        public readonly List<float> Busy = new();
        public readonly List<float> Interval = new();
        public readonly List<int> Allocated = new();
        public int Slow;
        public int Late;
    }

    /// <param name="output">Where the lines go; disposed with the recorder when <paramref name="ownsOutput"/>.</param>
    public PerfRecorder(TextWriter output, bool ownsOutput = true)
    {
        this.output = output;
        this.ownsOutput = ownsOutput;
        startOffsetMs = SinceProcessStart();
        output.WriteLine(Header);
        Snapshot();
    }

    /// <summary>A recorder writing to a new file (its folder made if missing).</summary>
    public static PerfRecorder ToFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), new System.Text.UTF8Encoding(false), 1 << 16);
        return new PerfRecorder(writer);
    }

    /// <summary>Reports the level and chapter on show; the host sets it from the game.</summary>
    public Func<(string? Level, string? Chapter)>? Describe { get; set; }

    /// <summary>Milliseconds from the process's start to now.</summary>
    public double Now => startOffsetMs + wall.Elapsed.TotalMilliseconds;

    /// <summary>Notes something that happened in the current frame (a level created, a texture uploaded).</summary>
    public void Mark(string what)
    {
        if (!finished) marks.Add(what);
    }

    /// <summary>Figures of the run the host adds to the summary's memory line (GPU textures).</summary>
    public Func<IEnumerable<(string Name, double Value)>>? MoreFigures { get; set; }

    /// <summary>The bytes of pictures on the GPU, as the host counts them (for the memory's breakdown).</summary>
    public Func<long>? GpuBytes { get; set; }

    /// <summary>Notes a start-up phase as done now.</summary>
    public void Phase(string name)
    {
        if (!finished) phases.Add((name, Now));
    }

    /// <summary>Starts a frame's allocation and collection counts here (the host calls it as a frame begins).</summary>
    public void BeginFrame() => Snapshot();

    /// <summary>Writes the frame's line; <paramref name="times"/> as measured by the host.</summary>
    public void EndFrame(int frame, double gameTime, string scene, in FrameTimes times)
    {
        if (finished) return;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        int d0 = GC.CollectionCount(0) - gc0, d1 = GC.CollectionCount(1) - gc1, d2 = GC.CollectionCount(2) - gc2;
        var (level, chapter) = Describe?.Invoke() ?? (null, null);
        gameSeconds = gameTime;

        if (!ReferenceEquals(scene, lastScene) || !ReferenceEquals(level, lastLevel) || !ReferenceEquals(chapter, lastChapter))
        {
            lastScene = scene;
            lastLevel = level;
            lastChapter = chapter;
            contextKey = string.Concat(scene, "\t", Blank(level), "\t", Blank(chapter));
            if (!groups.ContainsKey(contextKey))
            {
                groups[contextKey] = new Group();
                groupOrder.Add(contextKey);
            }
        }
        var group = groups[contextKey];
        Add(group, times, allocated);
        Add(all, times, allocated);
        var cpu = ThreadCpu.NowMs() - cpuAtStart;
        var isSlow = times.Busy > SlowFrameMs;
        var isLate = times.Busy > LateFrameMs || cpu > LateFrameMs;
        if (frame % MemoryEveryFrames == 0 || lastMemory.Resident == 0) SampleMemory(frame);
        if (isSlow)
        {
            group.Slow++;
            all.Slow++;
        }
        if (isLate)
        {
            group.Late++;
            all.Late++;
        }

        var w = new LineWriter(line);
        w.Int(frame); w.Tab(); w.Thousandths(gameTime); w.Tab();
        w.Thousandths(times.Interval); w.Tab(); w.Thousandths(times.Busy); w.Tab(); w.Thousandths(times.Step); w.Tab();
        w.Thousandths(times.RenderList); w.Tab(); w.Thousandths(times.Drawing); w.Tab(); w.Thousandths(times.Presenting); w.Tab();
        w.Long(allocated); w.Tab(); w.Int(d0); w.Tab(); w.Int(d1); w.Tab(); w.Int(d2); w.Tab();
        w.Thousandths(cpu); w.Tab(); w.Tenths(MemorySample.Mb(lastMemory.Resident)); w.Tab(); w.Int(times.Drawn ? 1 : 0); w.Tab();
        output.Write(line, 0, w.Length);
        output.Write(contextKey);
        output.Write('\t');
        for (var i = 0; i < marks.Count; i++)
        {
            if (i > 0) output.Write("; ");
            output.Write(marks[i]);
        }
        output.WriteLine();
        if (isSlow)
            slow.Add(string.Create(CultureInfo.InvariantCulture, $"summary\tslow\t{frame}\t{times.Busy:0.0}\t{times.Interval:0.0}\t{contextKey}\t{string.Join("; ", marks)}"));
        if (isLate)
            late.Add(string.Create(CultureInfo.InvariantCulture, $"summary\tlate\t{frame}\t{times.Busy:0.0}\t{cpu:0.0}\t{times.Step:0.0}\t{times.RenderList:0.0}\t{times.Drawing:0.0}\t{times.Presenting:0.0}\t{contextKey}\t{string.Join("; ", marks)}"));
        marks.Clear();
        Snapshot();
    }

    private static string Blank(string? s) => string.IsNullOrEmpty(s) ? "-" : s;

    private static void Add(Group g, in FrameTimes t, long allocated)
    {
        g.Busy.Add((float)t.Busy);
        g.Interval.Add((float)t.Interval);
        g.Allocated.Add((int)Math.Min(allocated, int.MaxValue));
    }

    private void SampleMemory(int frame)
    {
        lastMemory = memory.Read(GpuBytes?.Invoke() ?? 0);
        samples.Add((frame, lastMemory));
        peakCommitted = Math.Max(peakCommitted, lastMemory.Managed);
        if (lastMemory.Resident > peakMemory.Resident) peakMemory = lastMemory;
    }

    private void Snapshot()
    {
        cpuAtStart = ThreadCpu.NowMs();
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        gc0 = GC.CollectionCount(0);
        gc1 = GC.CollectionCount(1);
        gc2 = GC.CollectionCount(2);
    }

    /// <summary>Writes the summary; later frames are not recorded.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        var ic = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append("summary\tstartup");
        foreach (var (name, ms) in phases) sb.Append('\t').Append(name).Append('\t').Append(ms.ToString("0.0", ic));
        output.WriteLine(sb.ToString());
        var wallSeconds = wall.Elapsed.TotalSeconds;
        using var me = Process.GetCurrentProcess();
        output.WriteLine(string.Create(ic, $"summary\trun\tframes\t{all.Busy.Count}\tgame_seconds\t{gameSeconds:0.000}\twall_seconds\t{wallSeconds:0.000}\tspeed\t{(wallSeconds > 0 ? gameSeconds / wallSeconds : 0):0.00}\tcpu_seconds\t{me.TotalProcessorTime.TotalSeconds:0.000}\tlate_frames\t{all.Late}\tslow_frames\t{all.Slow}"));
        var memory = new System.Text.StringBuilder(string.Create(ic, $"summary\tmemory\tpeak_working_set_mb\t{me.PeakWorkingSet64 / 1048576.0:0.0}\tmanaged_heap_mb\t{GC.GetTotalMemory(false) / 1048576.0:0.0}\tpeak_managed_committed_mb\t{peakCommitted / 1048576.0:0.0}\tcollections\t{GC.CollectionCount(0)}\t{GC.CollectionCount(1)}\t{GC.CollectionCount(2)}"));
        if (MoreFigures is { } more)
            foreach (var (name, value) in more()) memory.Append('\t').Append(name).Append('\t').Append(value.ToString("0.0", ic));
        output.WriteLine(memory.ToString());
        var p = peakMemory;
        output.WriteLine(string.Create(ic, $"summary\tmemory_at_peak\tresident_mb\t{MemorySample.Mb(p.Resident):0.0}\tcode_mb\t{MemorySample.Mb(p.Code):0.0}\tmanaged_mb\t{MemorySample.Mb(p.Managed):0.0}\tgpu_mb\t{MemorySample.Mb(p.Gpu):0.0}\tnative_mb\t{MemorySample.Mb(p.Native):0.0}"));
        output.WriteLine(string.Create(ic, $"summary\tcpu\tprocess_seconds\t{me.TotalProcessorTime.TotalSeconds:0.000}\tmain_thread_seconds\t{ThreadCpuSeconds():0.000}\tgc_pause_ms\t{GC.GetTotalPauseDuration().TotalMilliseconds:0.0}\tjit_ms\t{System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0}\tjit_methods\t{System.Runtime.JitInfo.GetCompiledMethodCount()}"));
        output.WriteLine("summary\tcolumns\tscene\tlevel\tchapter\tframes\tbusy_median_ms\tbusy_p99_ms\tbusy_worst_ms\tinterval_median_ms\tinterval_p99_ms\tinterval_worst_ms\tslow_frames\talloc_median_bytes\talloc_mean_bytes\tlate_frames");
        output.WriteLine(GroupLine("all\t-\t-", all));
        foreach (var key in groupOrder) output.WriteLine(GroupLine(key, groups[key]));
        foreach (var s in slow) output.WriteLine(s);
        foreach (var s in late) output.WriteLine(s);
        foreach (var (frame, m) in samples)
            output.WriteLine(string.Create(ic, $"summary\tsample\t{frame}\t{MemorySample.Mb(m.Resident):0.0}\t{MemorySample.Mb(m.Code):0.0}\t{MemorySample.Mb(m.Managed):0.0}\t{MemorySample.Mb(m.Gpu):0.0}\t{MemorySample.Mb(m.Native):0.0}"));
        output.Flush();
    }

    private static string GroupLine(string key, Group g)
    {
        var busy = Sorted(g.Busy);
        var interval = Sorted(g.Interval);
        var alloc = g.Allocated.ToArray();
        Array.Sort(alloc);
        var sum = 0.0;
        foreach (var a in alloc) sum += a;
        var mean = alloc.Length == 0 ? 0 : sum / alloc.Length;
        return string.Create(CultureInfo.InvariantCulture,
            $"summary\tgroup\t{key}\t{busy.Length}\t{Percentile(busy, 0.5):0.000}\t{Percentile(busy, 0.99):0.000}\t{Percentile(busy, 1):0.000}\t{Percentile(interval, 0.5):0.000}\t{Percentile(interval, 0.99):0.000}\t{Percentile(interval, 1):0.000}\t{g.Slow}\t{(alloc.Length == 0 ? 0 : alloc[alloc.Length / 2])}\t{mean:0}\t{g.Late}");
    }

    private static float[] Sorted(List<float> values)
    {
        var a = values.ToArray();
        var plain = true;
        foreach (var v in a) plain &= v >= 0;
        // Times are never negative (nor NaN): their bits sort as whole numbers do, and whole numbers sort faster.
        if (plain) System.Runtime.InteropServices.MemoryMarshal.Cast<float, int>(a.AsSpan()).Sort();
        else Array.Sort(a);
        return a;
    }

    /// <summary>The value that <paramref name="fraction"/> of the sorted values are at or below (nearest rank).</summary>
    public static double Percentile(float[] sorted, double fraction)
    {
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The processor time of the calling thread (the one that steps the world), where the system tells it; -1 elsewhere.</summary>
    private static double ThreadCpuSeconds()
    {
        try
        {
            // Fields 14 and 15 after the command name: user and system time in clock ticks (100 a second on Linux).
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }

    private static double SinceProcessStart()
    {
        try
        {
            using var me = Process.GetCurrentProcess();
            return (DateTime.Now - me.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        Finish();
        if (ownsOutput) output.Dispose();
    }

    /// <summary>Formats numbers into a line without allocating.</summary>
    private ref struct LineWriter(char[] buffer)
    {
        private readonly Span<char> buffer = buffer;
        public int Length { get; private set; }

        public void Tab() => buffer[Length++] = '\t';

        public void Int(int v)
        {
            v.TryFormat(buffer[Length..], out var n, default, CultureInfo.InvariantCulture);
            Length += n;
        }

        public void Long(long v)
        {
            v.TryFormat(buffer[Length..], out var n, default, CultureInfo.InvariantCulture);
            Length += n;
        }

        /// <summary><paramref name="v"/> rounded to 1 decimal, as "0.0" writes it (sampled figures, not every frame's).</summary>
        public void Tenths(double v)
        {
            v.TryFormat(buffer[Length..], out var written, "0.0", CultureInfo.InvariantCulture);
            Length += written;
        }

        /// <summary><paramref name="v"/> rounded to 3 decimals, as "0.000" writes it.</summary>
        public void Thousandths(double v)
        {
            if (v is >= 0 and < 1e12)
            {
                // Counted in whole thousandths: a format string is parsed again on every call. The
                // format rounds the value's first 15 digits, half away from zero; near a half, only
                // decimal (which holds those 15 digits) tells which way.
                var x = v * 1000;
                var whole = Math.Floor(x);
                var n = x < 1e9 && Math.Abs(x - whole - 0.5) > 1e-5
                    ? (long)whole + (x - whole > 0.5 ? 1 : 0)
                    : (long)(decimal.Round((decimal)v, 3, MidpointRounding.AwayFromZero) * 1000);
                Long(n / 1000);
                buffer[Length++] = '.';
                var fraction = n % 1000;
                buffer[Length++] = (char)('0' + fraction / 100);
                buffer[Length++] = (char)('0' + fraction / 10 % 10);
                buffer[Length++] = (char)('0' + fraction % 10);
                return;
            }
            v.TryFormat(buffer[Length..], out var written, "0.000", CultureInfo.InvariantCulture);
            Length += written;
        }
    }
}
