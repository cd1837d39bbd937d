using System.Diagnostics;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>
/// What a level's load gives back, in a window run: the load is the game's natural pause, and the
/// level just left is all garbage there — its scene objects, which lived long enough to reach the
/// collector's oldest generation, where the collector would otherwise let a few levels' worth pile
/// up before it looks (about 13 MB over 9 levels of autoplay), and the C heap's free pages (the
/// driver's frames of the last level). Never in a frame of play, and not before the menu is up.
/// </summary>
internal static class LevelMemory
{
    /// <summary>Collects the level left behind and trims the C heap; returns how long each took.</summary>
    public static (TimeSpan Collect, TimeSpan Trim) Release()
    {
        long start = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long collected = Stopwatch.GetTimestamp();
        NativeHeap.Trim();
        return (Stopwatch.GetElapsedTime(start, collected), Stopwatch.GetElapsedTime(collected));
    }
}
