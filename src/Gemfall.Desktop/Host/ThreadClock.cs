using System.Runtime.InteropServices;

namespace Gemfall.Desktop.Host;

/// <summary>
/// CPU time of the calling thread, in nanoseconds: what a frame costs the window's thread, whatever else
/// the machine runs meanwhile (a wall clock counts the time other programs took the core too). Only where
/// the system counts it finely (Linux); elsewhere <see cref="Available"/> is false.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds, nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Nanoseconds of CPU this thread has used; 0 where that is not counted.</summary>
    public static long Now() => Available && ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.seconds * 1_000_000_000 + t.nanoseconds : 0;
}
