using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Chainline.RunVerifier;

/// <summary>
/// The CPU time of the calling thread, and its id as the system knows it. A worker plays several runs at
/// once, one per thread, so the process's CPU time no longer tells one run from another; Linux keeps a
/// clock per thread. Elsewhere the process's time stands in (a worker there plays one run at a time).
/// </summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU this thread has used since it began.</summary>
    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out TimeSpec now) == 0)
        {
            return now.Seconds * 1000.0 + now.Nanoseconds / 1e6;
        }
        return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>This thread's id in /proc/PID/task (0 where there is none), so the service can watch its clock.</summary>
    public static int Id()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        try
        {
            // "/proc/thread-self" links to "PID/task/TID".
            string? target = new FileInfo("/proc/thread-self").LinkTarget;
            return target is not null && int.TryParse(target[(target.LastIndexOf('/') + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
