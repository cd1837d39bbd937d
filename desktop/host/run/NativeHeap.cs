using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>
/// How the C library's heap is kept, set first thing in Main (set from here, it cannot reach what
/// the runtime allocated before Main).
/// <list type="bullet">
/// <item>One heap for every thread. On Linux glibc gives each thread that allocates a heap of its
/// own (up to eight per core), and every thread of the start — the runtime's compiler threads, the
/// font's and the display checks' — and the graphics driver's threads leave freed memory behind in
/// theirs, megabytes held for the rest of the run. The game allocates on one thread, so one heap
/// serves them all (about 2 MB less at the menu).</item>
/// <item>Fixed thresholds for big blocks and for the heap's free top. By default glibc raises both
/// each time a big block is freed, up to 32 MB, so after the first few the driver's big buffers (a
/// shader's compiler state, a texture's levels on their way in, a draw's vertex outputs) come out
/// of the heap and their pages stay with it when they are freed. Held at 128 KiB, a bigger block
/// is mapped on its own and goes back to the system when it is freed, and free pages at the
/// heap's top go back as soon as they pass that size (about 7 MB less at the menu).</item>
/// </list>
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>mallopt's M_ARENA_MAX, M_MMAP_THRESHOLD and M_TRIM_THRESHOLD.</summary>
    const int ArenaMaxOption = -8, MapThresholdOption = -3, TrimThresholdOption = -1;
    const int Arenas = 1;
    /// <summary>The size from which a block is mapped on its own, and the free top the heap keeps: glibc's starting values, no longer raised as the run goes.</summary>
    internal const int BigBlockBytes = 128 * 1024;

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetOption(ArenaMaxOption, Arenas); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return; } // not glibc: its own heap rules
        HoldThresholds();
    }

    /// <summary>Fixes the big-block and free-top thresholds at <see cref="BigBlockBytes"/> (part of <see cref="Configure"/>).</summary>
    internal static void HoldThresholds()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetOption(MapThresholdOption, BigBlockBytes);
            _ = SetOption(TrimThresholdOption, BigBlockBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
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
