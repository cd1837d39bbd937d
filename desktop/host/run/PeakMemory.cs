namespace Tallyshot.Desktop.Host.Run;

/// <summary>The most memory the process has held at once (its peak resident set), as the operating system counts it.</summary>
public static class PeakMemory
{
    /// <summary>Bytes at the peak so far; 0 where the system does not tell.</summary>
    public static long Bytes()
    {
        // Linux keeps the high-water mark itself ("VmHWM: 123456 kB"), so a short peak is not missed.
        try
        {
            if (File.Exists("/proc/self/status"))
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException) { }
        return FromProcessClass();
    }

    /// <summary>The peak as the runtime's process class tells it, where the system keeps no high-water mark (kept apart, so that its libraries load only there).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static long FromProcessClass()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.PeakWorkingSet64;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException) { return 0; }
    }
}
