using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// Keeps every shared library loaded once a window has opened. Closing the window unloads the
/// GL driver and the X extensions it brought in, but a thread that drew in that window keeps the
/// driver's per-thread data, whose clean-up runs when the thread ends: with the driver gone that
/// call lands in unmapped memory and the process dies. That happens wherever windows open and
/// close on threads that live on (the window tests do it many times in one process). Holding one
/// more reference to each library costs nothing and keeps those clean-ups valid.
/// </summary>
internal static class LoadedLibraryPins
{
    static readonly HashSet<string> pinned = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Takes a reference to every shared library mapped now (Linux; elsewhere nothing to do). Returns how many were new.</summary>
    public static int PinLoaded()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        string[] lines;
        try { lines = File.ReadAllLines("/proc/self/maps"); }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
        int added = 0;
        lock (gate)
        {
            foreach (var line in lines)
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                string path = line[slash..];
                if (!path.Contains(".so", StringComparison.Ordinal) || pinned.Contains(path)) continue;
                pinned.Add(path);
                if (NativeLibrary.TryLoad(path, out _)) added++;
            }
        }
        return added;
    }
}
