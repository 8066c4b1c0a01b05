using System.Diagnostics;
using System.Text;

namespace Gemfall.Desktop.Host;

/// <summary>
/// Start-up steps timed from the process's launch, each with the resident memory at its end and the
/// part of it the managed heap holds, so a slow or large start can be traced to the step that makes it.
/// </summary>
internal sealed class StartupTimeline
{
    private readonly List<(string step, double endMs, long rssMb, long heapMb)> steps = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double launchMs;

    /// <param name="launchMs">Time from launch to this object's creation.</param>
    public StartupTimeline(double launchMs)
    {
        this.launchMs = launchMs;
        steps.Add(("runtime and command line", launchMs, ResidentMegabytes(), HeapMegabytes()));
    }

    /// <summary>Milliseconds since launch.</summary>
    public double Now => launchMs + clock.Elapsed.TotalMilliseconds;

    public void Mark(string step)
    {
        steps.Add((step, Now, ResidentMegabytes(), HeapMegabytes()));
    }

    public string Report()
    {
        var sb = new StringBuilder("start-up timeline from launch:");
        var prev = 0.0;
        foreach (var (step, end, rss, heap) in steps)
        {
            sb.Append($" {step} {end - prev:F0} ms (at {end:F0} ms, {rss} MB, {heap} MB managed);");
            prev = end;
        }
        sb.Length--;
        return sb.ToString();
    }

    /// <summary>Resident memory now, in MB; 0 where the system does not say.</summary>
    public static long ResidentMegabytes() => StatusField("VmRSS:");

    /// <summary>The managed heap's objects, in MB: live ones and garbage not yet collected.</summary>
    public static long HeapMegabytes() => GC.GetTotalMemory(false) / (1024 * 1024);

    /// <summary>Most resident memory so far, in MB; 0 where the system does not say.</summary>
    public static long PeakMegabytes() => StatusField("VmHWM:");

    private static long StatusField(string field)
    {
        // Windows has no /proc; the process reports its own working set.
        if (OperatingSystem.IsWindows())
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (field == "VmHWM:" ? self.PeakWorkingSet64 : self.WorkingSet64) / (1024 * 1024);
        }
        try
        {
            if (!File.Exists("/proc/self/status")) return 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
        return 0;
    }
}
