using System.Runtime.InteropServices;

namespace Brinewake.Engine;

/// <summary>
/// CPU time spent, from the C library's clocks: of the whole process (every thread, a software
/// rasteriser's too) or of the calling thread alone. On a busy machine these swing far less than
/// wall time, which also holds the waits for a core. Linux only; elsewhere not <see cref="Available"/>.
/// </summary>
public static partial class CpuClock
{
    private const int ProcessCpuTimeClock = 2, ThreadCpuTimeClock = 3;
    private static bool _missing;

    /// <summary>Whether the clocks can be read here (false once a read failed).</summary>
    public static bool Available => OperatingSystem.IsLinux() && !_missing && Read(ThreadCpuTimeClock) >= 0;

    /// <summary>CPU time of the whole process in ns; 0 where it cannot be read.</summary>
    public static long ProcessNs() => Math.Max(0, Read(ProcessCpuTimeClock));

    /// <summary>CPU time of the calling thread in ns; 0 where it cannot be read.</summary>
    public static long ThreadNs() => Math.Max(0, Read(ThreadCpuTimeClock));

    private static long Read(int clock)
    {
        if (_missing || !OperatingSystem.IsLinux()) return -1;
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return -1;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
