using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quirk.Desktop.Window;

/// <summary>
/// Holds frames to a steady rate: each frame is due one period after the last one was due, and
/// the wait until then is a sleep to an absolute time (to within a few tenths of a millisecond on
/// Linux), never a spin. A frame that comes more than a period late starts a new schedule instead
/// of rushing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private const int ClockMonotonic = 1;
    private const int AbsoluteTime = 1;

    private static readonly bool AbsoluteSleep = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    private long due;

    /// <summary>Sleeps until the next frame is due at <paramref name="rate"/> frames a second.</summary>
    public void Wait(int rate)
    {
        if (rate <= 0) return;
        var period = Stopwatch.Frequency / rate;
        var now = Stopwatch.GetTimestamp();
        due = due == 0 || now - due > period ? now : due + period;
        if (due <= now) return;
        SleepUntil(due);
    }

    private static void SleepUntil(long timestamp)
    {
        if (AbsoluteSleep)
        {
            var ts = new TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            // EINTR (a signal) only wakes it early; the next frame is then simply a little early.
            _ = clock_nanosleep(ClockMonotonic, AbsoluteTime, ref ts, IntPtr.Zero);
            return;
        }
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_nanosleep(int clock, int flags, ref TimeSpec request, IntPtr remain);
}
