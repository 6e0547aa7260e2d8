using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Glumpa.Engine;

/// <summary>
/// Time since the process was started, on a monotonic clock, so start-up figures do not jump with the wall clock.
/// On Linux the kernel's start time of the process (clock ticks since boot) is compared with the boot-time clock,
/// which counts from the same origin; elsewhere the wall-clock start time is read once and a stopwatch goes on from there.
/// </summary>
public static partial class LaunchClock
{
    private const int ClockBootTime = 7;
    private const int ClockTicksPerSecondName = 2;

    private static readonly Lazy<Func<TimeSpan>> elapsed = new(Choose);

    /// <summary>How long ago the process started.</summary>
    public static TimeSpan Elapsed => elapsed.Value();

    /// <summary>Reads the clock once, so the first use in a phase does not pay for choosing it.</summary>
    public static void Prime() => _ = elapsed.Value;

    private static Func<TimeSpan> Choose()
    {
        if (OperatingSystem.IsLinux() && TryKernelStart(out var started)) return () => BootTime() - started;
        var anchor = Stopwatch.GetTimestamp();
        var atAnchor = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        return () => atAnchor + Stopwatch.GetElapsedTime(anchor);
    }

    /// <summary>Field 22 of /proc/self/stat: the process's start, in clock ticks since boot.</summary>
    private static bool TryKernelStart(out TimeSpan started)
    {
        started = default;
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name (field 2) is in parentheses and may hold spaces; the fields after it are plain.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            var perSecond = sysconf(ClockTicksPerSecondName);
            if (perSecond <= 0 || BootTime() == TimeSpan.Zero) return false;
            started = TimeSpan.FromSeconds((double)ticks / perSecond);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException
                                      or ArgumentOutOfRangeException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static TimeSpan BootTime()
    {
        if (clock_gettime(ClockBootTime, out var now) != 0) return TimeSpan.Zero;
        return TimeSpan.FromTicks(now.Seconds * TimeSpan.TicksPerSecond + now.Nanoseconds / 100);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc", SetLastError = false)]
    private static partial long sysconf(int name);
}
