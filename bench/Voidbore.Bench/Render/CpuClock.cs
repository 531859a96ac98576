using System.Runtime.InteropServices;

namespace Voidbore.Bench.Render;

/// <summary>The monotonic wall clock, this thread's CPU time and the process's, in seconds, read at one moment.</summary>
public static class CpuClock
{
    private const int Monotonic = 1;
    private const int ProcessCpu = 2;
    private const int ThreadCpu = 3;

    public static (double Wall, double Thread, double Process) Sample() => (Now(Monotonic), Now(ThreadCpu), Now(ProcessCpu));

    private static double Now(int clock) => clock_gettime(clock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
