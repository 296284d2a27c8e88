using System.Runtime.InteropServices;

namespace Territory.Desktop;

/// <summary>The processor time the calling thread has used, in milliseconds (Linux); NaN elsewhere. Set beside
/// the wall time of a piece of work it tells working from waiting: the software renderer's own threads and any
/// wait for them are not counted.</summary>
internal static partial class ThreadClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool _failed = !OperatingSystem.IsLinux();

    public static double Milliseconds()
    {
        if (_failed) return double.NaN;
        try
        {
            if (ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds * 1e-6;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        _failed = true;
        return double.NaN;
    }
}
