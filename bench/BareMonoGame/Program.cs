/*
 * Measures the cost of a plain sprite scene by timing the framework's own callbacks. Run calls
 * LoadContent once, then Update and Draw until the clock passes the limit, and Report prints after
 * Run has returned. A frame's measurement opens in Update and closes in EndDraw, which appends to
 * the lists that Report later sorts and averages. One stopwatch, started with the game object,
 * serves the time limit, the sprite timings and the wall time.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// A bare MonoGame program at MonoGame's own pacing: 500 sprites of eight textures, for a given
// number of seconds, then one line of figures: "bare<TAB>name<TAB>value..." per figure: launch to
// first frame, frame intervals, each frame's own work (wall and the main thread's CPU), the
// allocation per frame, peak memory and where it was at its peak.
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
// Width and height count only when both are given; with two arguments the second is ignored and
// the default stays.
var width = args.Length > 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 540;
var height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 960;
using var game = new Bare(seconds, width, height);
game.Run();
game.Report();

internal sealed class Bare : Game
{
    private const int SpriteCount = 500;
    private readonly double seconds;
    private readonly GraphicsDeviceManager graphics;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double startOffset;
    private readonly List<double> intervals = new();
    private readonly List<long> allocations = new();
    private readonly List<double> busy = new();
    private readonly List<double> cpu = new();
    /// <summary>
    /// NaN means that no frame is open: the first Update after a draw sets both starts, and EndDraw
    /// puts NaN back.
    /// </summary>
    private double frameStarted = double.NaN, cpuStarted;
    private (long Resident, long Code, long Managed) peak;
    private readonly Vector2[] positions = new Vector2[SpriteCount];
    private readonly Vector2[] velocities = new Vector2[SpriteCount];
    private Texture2D[] textures = [];
    private SpriteBatch? batch;
    private double firstFrame = double.NaN;
    private double lastFrame = double.NaN;
    private long allocatedBefore;

    public Bare(double seconds, int width, int height)
    {
        this.seconds = seconds;
        // The stopwatch cannot see the time before this object existed, so the process's age is
        // taken here and added to the first frame's time.
        using (var me = Process.GetCurrentProcess()) startOffset = (DateTime.Now - me.StartTime).TotalMilliseconds;
        graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        // The fixed seed gives each run the same colours, positions and velocities, so runs stay
        // comparable.
        var random = new Random(7);
        textures = new Texture2D[8];
        for (var t = 0; t < textures.Length; t++)
        {
            // Sides cycle through 32, 64 and 128 pixels, so the eight textures are three, three
            // and two of these sizes.
            var size = 32 << (t % 3);
            var pixels = new Color[size * size];
            var c = new Color(random.Next(256), random.Next(256), random.Next(256));
            // Row plus column modulo 8 makes diagonal stripes four pixels wide: row 0 is coloured
            // at columns 0 to 3 and white at 4 to 7, and each row below shifts by one.
            for (var i = 0; i < pixels.Length; i++) pixels[i] = (i / size + i % size) % 8 < 4 ? c : Color.White;
            textures[t] = new Texture2D(GraphicsDevice, size, size);
            textures[t].SetData(pixels);
        }
        for (var i = 0; i < SpriteCount; i++)
        {
            positions[i] = new Vector2(random.Next(graphics.PreferredBackBufferWidth), random.Next(graphics.PreferredBackBufferHeight));
            velocities[i] = new Vector2(random.Next(-60, 60), random.Next(-60, 60));
        }
    }

    protected override void Update(GameTime gameTime)
    {
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // With a fixed time step several updates can precede one draw; only the first starts the
        // timing, so busy time covers them all.
        if (double.IsNaN(frameStarted))
        {
            frameStarted = clock.Elapsed.TotalMilliseconds;
            cpuStarted = ThreadCpuMs();
        }
        var dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        for (var i = 0; i < SpriteCount; i++)
        {
            positions[i] += velocities[i] * dt;
            if (positions[i].X < 0 || positions[i].X > graphics.PreferredBackBufferWidth) velocities[i].X = -velocities[i].X;
            if (positions[i].Y < 0 || positions[i].Y > graphics.PreferredBackBufferHeight) velocities[i].Y = -velocities[i].Y;
        }
        if (clock.Elapsed.TotalSeconds >= seconds) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        batch!.Begin();
        // Neighbouring sprites use different textures, and the default sort mode keeps call order,
        // so batches break at each sprite.
        for (var i = 0; i < SpriteCount; i++) batch.Draw(textures[i % textures.Length], positions[i], Color.White);
        batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The base call presents the frame, so time spent waiting in it counts in both busy time
        // and interval.
        base.EndDraw();
        var now = clock.Elapsed.TotalMilliseconds;
        // The first frame has no predecessor and adds no interval: three frames give two
        // intervals, which is why Report adds one.
        if (double.IsNaN(firstFrame)) firstFrame = startOffset + now;
        else intervals.Add(now - lastFrame);
        lastFrame = now;
        allocations.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        busy.Add(now - frameStarted);
        cpu.Add(ThreadCpuMs() - cpuStarted);
        frameStarted = double.NaN;
        // Samples at the first frame, when the count is 0, and then after every 30 further frames.
        if (intervals.Count % 30 == 0) SampleMemory();
    }

    // Resident memory as /proc/self/status splits it: file-backed and shared (the code), the rest anonymous.
    private void SampleMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        long anon = 0, file = 0, shmem = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // A line such as "RssAnon: 1234 kB" splits into name, number and unit; the number
            // times 1024 gives bytes.
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 2) continue;
            if (f[0] == "RssAnon:") anon = long.Parse(f[1], CultureInfo.InvariantCulture) * 1024;
            else if (f[0] == "RssFile:") file = long.Parse(f[1], CultureInfo.InvariantCulture) * 1024;
            else if (f[0] == "RssShmem:") shmem = long.Parse(f[1], CultureInfo.InvariantCulture) * 1024;
        }
        var resident = anon + file + shmem;
        // The three figures are replaced together, so code and managed sizes belong to the moment
        // of highest resident memory. The committed figure comes from the last collection, so the
        // live total covers the time before one has run.
        if (resident > peak.Resident) peak = (resident, file + shmem, Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(false)));
    }

    private static double ThreadCpuMs()
    {
        // NaN stands for no reading; it compares false with the late limit, so such frames are
        // never counted as late.
        if (!OperatingSystem.IsLinux() || clock_gettime(3, out var ts) != 0) return double.NaN;
        return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
    }

    /// <summary>
    /// Native code fills this struct by position, so the field order must stay.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    public void Report()
    {
        var sorted = intervals.Order().ToArray();
        // Nearest rank: of 10 intervals, P(0.5) takes index 4 and P(1) index 9; an empty list
        // gives 0.
        double P(double f) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(f * sorted.Length) - 1, 0, sorted.Length - 1)];
        using var me = Process.GetCurrentProcess();
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ic, $"bare\tfirst_frame_ms\t{firstFrame:0.0}"));
        Console.WriteLine(string.Create(ic, $"bare\tframes\t{intervals.Count + 1}"));
        Console.WriteLine(string.Create(ic, $"bare\tinterval_median_ms\t{P(0.5):0.000}\tinterval_p99_ms\t{P(0.99):0.000}\tinterval_worst_ms\t{P(1):0.000}"));
        Console.WriteLine(string.Create(ic, $"bare\talloc_mean_bytes\t{(allocations.Count == 0 ? 0 : allocations.Average()):0}"));
        Console.WriteLine(string.Create(ic, $"bare\tpeak_working_set_mb\t{me.PeakWorkingSet64 / 1048576.0:0.0}"));
        // The first frames are the start-up's; the rest is steady drawing.
        var steady = busy.Skip(30).ToArray();
        // Skips as many entries as the busy list does, so both late counts cover the same frames.
        var steadyCpu = cpu.Skip(30).ToArray();
        var b = steady.Order().ToArray();
        Console.WriteLine(string.Create(ic, $"bare\tbusy_median_ms\t{(b.Length == 0 ? 0 : b[b.Length / 2]):0.000}\tbusy_p99_ms\t{(b.Length == 0 ? 0 : b[Math.Clamp((int)Math.Ceiling(0.99 * b.Length) - 1, 0, b.Length - 1)]):0.000}\tlate_frames\t{steady.Count(x => x > 8)}\tcpu_late_frames\t{steadyCpu.Count(x => x > 8)}\tsteady_frames\t{steady.Length}"));
        Console.WriteLine(string.Create(ic, $"bare\tcpu_seconds\t{me.TotalProcessorTime.TotalSeconds:0.000}\twall_seconds\t{clock.Elapsed.TotalSeconds:0.000}"));
        const double mb = 1048576.0;
        // Native is what remains after code and managed memory; committed managed memory need not
        // be resident, so the remainder is held at zero or above.
        Console.WriteLine(string.Create(ic, $"bare\tpeak_resident_mb\t{peak.Resident / mb:0.0}\tcode_mb\t{peak.Code / mb:0.0}\tmanaged_mb\t{peak.Managed / mb:0.0}\tnative_mb\t{Math.Max(0, peak.Resident - peak.Code - peak.Managed) / mb:0.0}"));
    }
}
