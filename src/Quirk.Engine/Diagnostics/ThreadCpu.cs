using System.Runtime.InteropServices;

namespace Quirk.Engine.Diagnostics;

/// <summary>
/// The CPU time the calling thread has used, which the machine's load does not stretch as it
/// stretches wall time. Linux only; elsewhere NaN.
/// </summary>
public static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>The calling thread's CPU time in milliseconds, or NaN where it cannot be read.</summary>
    public static double NowMs()
    {
        if (unavailable) return double.NaN;
        try
        {
            if (clock_gettime(ClockThreadCpuTime, out var ts) != 0) return double.NaN;
            return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
            return double.NaN;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
