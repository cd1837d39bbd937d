using System.Globalization;
using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// How long ago this process started, read on Linux straight from the system: the clock since boot
/// less the process's start in the same clock (/proc/self/stat). The same figure the runtime's
/// process class gives, without loading that class's libraries at the start.
/// </summary>
internal static partial class ProcessClock
{
    const int BootClock = 7;     // CLOCK_BOOTTIME: the clock /proc/self/stat counts the start in
    const int TicksOption = 2;   // sysconf's _SC_CLK_TCK: its ticks a second
    const int StartField = 19;   // the start time, counted from the field after the name's ")"

    /// <summary>Seconds since the process started; null where the system does not tell (then ask the process class).</summary>
    public static double? SinceStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The name is in brackets and may hold spaces or brackets itself: the fields start after the last ")".
            int close = stat.LastIndexOf(')');
            if (close < 0) return null;
            var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length <= StartField || !ulong.TryParse(fields[StartField], NumberStyles.None, CultureInfo.InvariantCulture, out ulong startTicks)) return null;
            long ticksPerSecond = SystemOption(TicksOption);
            if (ticksPerSecond <= 0 || ReadClock(BootClock, out var now) != 0) return null;
            double since = now.Seconds + now.Nanoseconds * 1e-9 - (double)startTicks / ticksPerSecond;
            return Math.Max(0, since);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ReadClock(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SystemOption(int name);
}
