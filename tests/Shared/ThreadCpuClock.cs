using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FlipBox.Tests;

/// <summary>
/// The processor time the calling thread has used. A check of "this work is fast" measured with it
/// still catches slow code, but not a machine so busy that the thread waited for a core.
/// Where the system gives no per-thread clock it falls back to wall time.
/// </summary>
internal static class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec value);

    // CLOCK_THREAD_CPUTIME_ID: 3 on Linux, 16 on macOS.
    static readonly int ThreadClock = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1;
    static readonly Stopwatch Wall = Stopwatch.StartNew();

    /// <summary>True when <see cref="Now"/> is the thread's processor time, false when it is wall time.</summary>
    public static bool IsThreadTime { get; } = Probe();

    static bool Probe()
    {
        if (ThreadClock < 0) return false;
        try { return ClockGetTime(ThreadClock, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The calling thread's processor time so far (only differences mean anything).</summary>
    public static TimeSpan Now
    {
        get
        {
            if (IsThreadTime && ClockGetTime(ThreadClock, out var t) == 0)
                return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
            return Wall.Elapsed;
        }
    }

    /// <summary>The processor time the calling thread spends in <paramref name="work"/>.</summary>
    public static TimeSpan Measure(Action work)
    {
        var start = Now;
        work();
        return Now - start;
    }
}
