using System.Runtime.InteropServices;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// CPU time of the calling thread (Linux): a step timed with it leaves out the time the thread was
/// waiting for a core, which on a busy machine swamps the wall-clock time of a sub-millisecond step.
/// </summary>
static partial class ThreadClock
{
    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether the thread's clock can be read here.</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>The thread's CPU time in milliseconds, or 0 where it cannot be read.</summary>
    public static double Milliseconds() => Available && TryRead(out double ms) ? ms : 0.0;

    static bool TryRead(out double ms)
    {
        ms = 0.0;
        try
        {
            if (ClockGetTime(ThreadCpuTime, out var t) != 0) return false;
            ms = t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
