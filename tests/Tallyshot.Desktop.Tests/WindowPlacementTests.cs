/*
 * Checks how a window's place is saved, loaded and fitted to the monitors. WindowPlacementFile is
 * tested on real files in a temp folder, with a LineLogger catching what it says; WindowFit and
 * MonitorSurvey are tested on plain numbers. WindowMemory joins the two: it reads the saved file
 * and works out the size to open at. Throughout, a file that cannot be used leads to a warning and
 * the defaults, not to an exception.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Host.Window;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The window's remembered place: the file it is kept in, what it refuses, and how a place is fitted back onto the monitors.</summary>
[Collection(InProcessCollection.Name)]
public sealed class WindowPlacementTests
{
    static readonly MonitorArea[] OneMonitor = [new(0, 0, 1920, 1080)];
    /// <summary>
    /// The second monitor covers x 1920 to 3200 and y -200 to 824, so its top lies above that of
    /// the first.
    /// </summary>
    static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, -200, 1280, 1024)];

    [Fact]
    public void A_saved_placement_reads_back_the_same_and_is_written_through_the_safe_writer()
    {
        using var data = new TempFolder();
        var path = WindowPlacementFile.PathIn(data.Path);
        var log = new LineLogger();
        // A negative x is valid: a monitor can lie to the left of the first one.
        var placement = new WindowPlacement(-1500, 40, 720, 1280, true, 1);
        Assert.True(WindowPlacementFile.Save(path, placement, log));
        Assert.Equal(placement, WindowPlacementFile.Load(path, log));
        // Both calls wrote to this log, so neither the save nor the load had anything to report.
        Assert.Empty(log.Lines);
        // Written whole, by rename: no temp file is left beside it.
        Assert.Equal(WindowPlacementFile.FileName, Path.GetFileName(Assert.Single(Directory.GetFiles(data.Path))));
    }

    [Fact]
    public void No_file_is_a_first_run_and_says_nothing()
    {
        using var data = new TempFolder();
        var log = new LineLogger();
        Assert.Null(WindowPlacementFile.Load(WindowPlacementFile.PathIn(data.Path), log));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each case breaks one rule and expects the message for it. A whole number must fit an int,
    /// which 1e30 and 99999999999 do not; width and height must lie within 1 to 100000; a number in
    /// quotes is not a number. Version 7 is refused although its other fields are good, and the
    /// deeply nested value counts as invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("\0\0\0\xff", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"version\": 1, \"x\": 1e30, \"y\": 0, \"width\": 540, \"height\": 960, \"fullscreen\": false, \"monitor\": 0}", "'x' is missing or not a whole number")]
    [InlineData("{\"version\": 1, \"x\": 0, \"y\": 99999999999, \"width\": 540, \"height\": 960, \"fullscreen\": false, \"monitor\": 0}", "'y' is missing or not a whole number")]
    [InlineData("{\"version\": 1, \"x\": 0, \"y\": 0, \"width\": 2000000000, \"height\": 960, \"fullscreen\": false, \"monitor\": 0}", "'width' is 2000000000, outside 1 to 100000")]
    [InlineData("{\"version\": 1, \"x\": 0, \"y\": 0, \"width\": -540, \"height\": 960, \"fullscreen\": false, \"monitor\": 0}", "'width' is -540, outside 1 to 100000")]
    [InlineData("{\"version\": 1, \"x\": 0, \"y\": 0, \"width\": 540, \"height\": 0, \"fullscreen\": false, \"monitor\": 0}", "'height' is 0, outside 1 to 100000")]
    [InlineData("{\"version\": 1, \"x\": 0, \"y\": 0, \"width\": 540, \"height\": 960, \"fullscreen\": false, \"monitor\": -3}", "'monitor' is -3")]
    [InlineData("{\"version\": 1, \"x\": \"10\", \"y\": 0, \"width\": 540, \"height\": 960, \"fullscreen\": false, \"monitor\": 0}", "'x' is missing or not a whole number")]
    [InlineData("{\"version\": 1, \"x\": 0, \"y\": 0, \"width\": 540.5, \"height\": 960, \"fullscreen\": false, \"monitor\": 0}", "'width' is missing or not a whole number")]
    [InlineData("{\"version\": 1, \"x\": 0, \"y\": 0, \"width\": 540, \"height\": 960, \"fullscreen\": 1, \"monitor\": 0}", "'fullscreen' is missing or not true or false")]
    [InlineData("{\"version\": 1, \"y\": 0, \"width\": 540, \"height\": 960, \"fullscreen\": false, \"monitor\": 0}", "'x' is missing")]
    [InlineData("{\"version\": 7, \"x\": 0, \"y\": 0, \"width\": 540, \"height\": 960, \"fullscreen\": false, \"monitor\": 0}", "version 7, not 1")]
    [InlineData("{\"version\": 1, \"x\": [[[[[[[[0]]]]]]]], \"y\": 0}", "not valid JSON")]
    public void A_file_that_cannot_be_trusted_is_ignored_with_one_line_naming_the_problem(string content, string problem)
    {
        using var data = new TempFolder();
        var path = WindowPlacementFile.PathIn(data.Path);
        // Latin-1 turns each character up to 255 into one byte, so a case can hold bytes that are
        // not valid UTF-8.
        File.WriteAllBytes(path, Encoding.Latin1.GetBytes(content));
        AssertIgnored(path, problem);
    }

    [Theory]
    [InlineData("folder", "folder")]
    [InlineData("fifo", "named pipe")]
    [InlineData("device link", "device")]
    [InlineData("too large", "larger than 4096 bytes")]
    public async Task Something_other_than_a_small_regular_file_in_its_place_is_ignored_without_hanging(string what, string problem)
    {
        using var data = new TempFolder();
        var path = WindowPlacementFile.PathIn(data.Path);
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // The pipe must exist before the load starts, hence the wait. Opening a pipe to read
            // normally blocks until someone writes to it.
            case "fifo": using (var p = Process.Start("mkfifo", [path])) p.WaitForExit(); break;
            // Reading /dev/zero never reaches an end, so the loader has to refuse it before
            // reading it whole.
            case "device link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The content is valid JSON, so only its size, a little over 5000 bytes, can be the
            // reason for refusing it.
            case "too large": File.WriteAllText(path, "{\"version\": 1, \"pad\": \"" + new string('x', 5000) + "\"}"); break;
        }
        // The load runs on another thread, so one that blocks fails the test after ten seconds
        // instead of stopping the whole run.
        var read = Task.Run(() => AssertIgnored(path, problem));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "reading the window's file hung");
        // WhenAny does not pass on a failed assertion inside the task; this await does.
        await read;
        // Saving over it: a link or a large file is replaced, a folder or a pipe is refused with a warning.
        var log = new LineLogger();
        bool saved = WindowPlacementFile.Save(path, new WindowPlacement(1, 2, 540, 960, false, 0), log);
        Assert.Equal(what is "folder" or "fifo", !saved);
        Assert.Equal(saved ? 0 : 1, log.Lines.Count);
        // Reading the placement back also shows that the link itself was replaced, not written
        // through to the device.
        if (saved) Assert.Equal(new WindowPlacement(1, 2, 540, 960, false, 0), WindowPlacementFile.Load(path, log));
    }

    /// <summary>
    /// Ignored means three things together: the load returns null, it logs exactly one line, and
    /// that line is a warning giving both the problem and what happens instead.
    /// </summary>
    static void AssertIgnored(string path, string problem)
    {
        var log = new LineLogger();
        Assert.Null(WindowPlacementFile.Load(path, log));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(problem, line.Text, StringComparison.Ordinal);
        Assert.Contains("opens as on a first run", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the reason, the remembered window, the monitors and the expected window.
    /// Centring halves the space left over: 600×800 on 1920×1080 gives x (1920 - 600) / 2 = 660 and
    /// y (1080 - 800) / 2 = 140. On the second monitor its origin is added: 1920 + (1280 - 540) / 2
    /// = 2290 and -200 + (1024 - 960) / 2 = -168. The window that is only too tall is moved just
    /// far enough, to x 1920 - 600 = 1320. The fullscreen flag passes through unchanged.
    /// </summary>
    public static TheoryData<string, WindowPlacement, MonitorArea[], WindowPlacement> Fits => new()
    {
        { "on the monitor: kept", new(100, 150, 600, 800, false, 0), OneMonitor, new(100, 150, 600, 800, false, 0) },
        { "partly off to the right, title bar still reachable: kept", new(1700, 100, 600, 800, true, 0), OneMonitor, new(1700, 100, 600, 800, true, 0) },
        { "far off to the right: centred", new(5000, 100, 600, 800, false, 0), OneMonitor, new(660, 140, 600, 800, false, 0) },
        { "above the top: centred", new(100, -300, 600, 800, false, 0), OneMonitor, new(660, 140, 600, 800, false, 0) },
        { "far off to the left and below: centred", new(-90000, 90000, 540, 960, false, 0), OneMonitor, new(690, 60, 540, 960, false, 0) },
        { "larger than the monitor: shrunk to it and centred", new(0, -10, 4000, 3000, false, 0), OneMonitor, new(0, 0, 1920, 1080, false, 0) },
        { "taller than the monitor on it: shrunk and moved onto it", new(1500, 500, 600, 2000, false, 0), OneMonitor, new(1320, 0, 600, 1080, false, 0) },
        { "smaller than the smallest window: grown", new(10, 10, 20, 30, false, 0), OneMonitor, new(10, 10, 270, 480, false, 0) },
        { "on the second monitor: kept, and that monitor noted", new(2000, 0, 540, 960, false, 0), TwoMonitors, new(2000, 0, 540, 960, false, 1) },
        { "its monitor unplugged: centred on the first", new(2000, 0, 540, 960, true, 1), OneMonitor, new(690, 60, 540, 960, true, 0) },
        { "off every monitor, remembered on the second: centred there", new(9000, 9000, 540, 960, false, 1), TwoMonitors, new(2290, -168, 540, 960, false, 1) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_remembered_window_comes_back_onto_a_monitor(string why, WindowPlacement wanted, MonitorArea[] monitors, WindowPlacement expected)
    {
        // 270 and 480 are the smallest width and height. The reason is the message, so a failure
        // names its row.
        Assert.True(expected == WindowFit.Fit(wanted, monitors, 270, 480), why);
        // Each expected place must itself count as reachable, so the fit and this check cannot
        // drift apart.
        Assert.True(WindowFit.Reachable(expected.X, expected.Y, expected.Width, monitors), why);
    }

    /// <summary>The size the window opens at, chosen before it opens: the remembered size fitted to the work areas read from the display.</summary>
    [Theory]
    [InlineData(100000, 100000, 1920, 1080, 1920, 1080, false)] // far larger than the screen: the work area
    [InlineData(16384, 16384, 1920, 1040, 1920, 1040, false)] // a panel's height less
    [InlineData(600, 800, 1920, 1080, 600, 800, false)] // within it: kept
    [InlineData(20, 30, 1920, 1080, 270, 480, false)] // too small to play: grown
    [InlineData(600, 800, 200, 300, 540, 960, true)] // a work area smaller than the smallest window: the file is ignored
    public void The_opening_size_is_fitted_to_the_work_area_before_the_window_opens(int width, int height, int areaWidth, int areaHeight, int openWidth, int openHeight, bool ignored)
    {
        using var data = new TempFolder();
        Assert.True(WindowPlacementFile.Save(WindowPlacementFile.PathIn(data.Path), new WindowPlacement(0, 0, width, height, false, 0), new LineLogger()));
        // A new log, so that only lines from the load are counted below, not those from the save.
        var log = new LineLogger();
        var memory = new WindowMemory(data.Path, log);
        // 540×960 is the default size and 270×480 the smallest. In the last case 200×300 cannot
        // hold the smallest window, so the default is used as if nothing were remembered.
        Assert.Equal((openWidth, openHeight), memory.OpeningSize([new MonitorArea(0, 0, areaWidth, areaHeight)], 540, 960, 270, 480));
        Assert.Equal(ignored ? 1 : 0, log.Lines.Count(l => l.Text.Contains("is ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_the_work_areas_the_window_opens_no_larger_than_the_default_and_is_fitted_once_open()
    {
        using var data = new TempFolder();
        Assert.True(WindowPlacementFile.Save(WindowPlacementFile.PathIn(data.Path), new WindowPlacement(0, 0, 100000, 300, false, 0), new LineLogger()));
        // With no areas to fit to, each side is held between the smallest and the default: width
        // 100000 comes down to 540, height 300 goes up to 480.
        Assert.Equal((540, 480), new WindowMemory(data.Path, new LineLogger()).OpeningSize([], 540, 960, 270, 480));
    }

    /// <summary>
    /// The result is the overlap of the two rectangles. In the second case the work area spans both
    /// monitors, x 0 to 3200 and y 30 to 1024; the monitor's share starts at 1920,30 and is 1280
    /// wide and 1024 - 30 = 994 high. Without an overlap the monitor is kept whole, so an empty
    /// area is not returned.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1920, 1080, 0, 0, 1920, 1040, 0, 0, 1920, 1040)] // a panel at the bottom
    [InlineData(1920, 0, 1280, 1024, 0, 30, 3200, 994, 1920, 30, 1280, 994)] // the second monitor under a panel across the top
    [InlineData(0, 0, 1920, 1080, 5000, 5000, 10, 10, 0, 0, 1920, 1080)] // a work area off this monitor: the monitor whole
    public void A_monitor_is_cut_to_the_work_area(int mx, int my, int mw, int mh, int wx, int wy, int ww, int wh, int x, int y, int w, int h) =>
        Assert.Equal(new MonitorArea(x, y, w, h), MonitorSurvey.Cut(new MonitorArea(mx, my, mw, mh), new MonitorArea(wx, wy, ww, wh)));
}
