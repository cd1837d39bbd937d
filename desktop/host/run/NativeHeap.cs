using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>
/// How the C library's heap is shared by the process's threads, set first thing in Main. On Linux
/// glibc gives each thread that allocates a heap of its own (up to eight per core), and every
/// thread of the start — the runtime's compiler threads, the font's and the display checks' — and
/// the graphics driver's threads leave freed memory behind in theirs, megabytes held for the rest
/// of the run. The game allocates on one thread, so one heap serves them all (about 2 MB less at
/// the menu; set from here, it cannot reach the threads the runtime started before Main).
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>mallopt's M_ARENA_MAX.</summary>
    const int ArenaMaxOption = -8;
    const int Arenas = 1;

    public static void ShareArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetOption(ArenaMaxOption, Arenas); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: its own heap rules
    }

    /// <summary>
    /// Gives the heap's free pages back to the system (glibc's malloc_trim; nothing elsewhere). The
    /// heap otherwise keeps its high-water mark: the driver's second context of the OpenGL check,
    /// and the driver's per-frame triangle data, whose size follows what the last frames drew.
    /// A walk over the heap, so for the start and level loads, never a frame.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = TrimHeap(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: its own heap rules
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int TrimHeap(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
