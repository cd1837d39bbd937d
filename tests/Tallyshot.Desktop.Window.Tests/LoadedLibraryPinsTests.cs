/*
 * Lists the shared libraries mapped into the process while a small window is open and again after
 * it closes, and fails by name on each that has gone.
 */
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>A closed window leaves the GL driver and the X libraries it brought in loaded.</summary>
public class LoadedLibraryPinsTests
{
    /// <summary>
    /// Cuts each line at its first slash, so mappings without a path become empty and drop out; the
    /// set merges a library's several segments.
    /// </summary>
    static HashSet<string> MappedLibraries() =>
        File.ReadLines("/proc/self/maps")
            .Select(l => l.IndexOf('/') is int s and >= 0 ? l[s..] : "")
            .Where(p => p.Contains(".so", StringComparison.Ordinal))
            .ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void Every_library_the_window_loaded_is_still_mapped_after_it_closes()
    {
        if (!OperatingSystem.IsLinux()) return;
        HashSet<string> open;
        // The window is disposed as this statement ends, before the second listing.
        using (new TestWindow(64, 64)) open = MappedLibraries();
        Assert.Contains(open, p => p.Contains("libGLX", StringComparison.Ordinal));
        var gone = open.Except(MappedLibraries()).ToList();
        Assert.True(gone.Count == 0, "unloaded when the window closed: " + string.Join(", ", gone));
    }
}
