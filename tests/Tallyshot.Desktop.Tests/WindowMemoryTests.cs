using System.Globalization;
using Tallyshot.Desktop.Host.Window;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The window opens where the last run closed it. Runs the game in window processes on a display of their own; needs Xvfb and xdotool.</summary>
public sealed class WindowMemoryTests
{
    /// <summary>Starts a window run in the data folder and waits for its window; the run goes on until stopped.</summary>
    static (GameProcess Game, string Window) Open(PrivateDisplay display, TempFolder data)
    {
        // --verbose: the log then says where the window is whenever that changes.
        var game = GameProcess.Start(data.Path, display.Environment, "--seed", "5", "--fps", "30", "--verbose", "--data-dir", data.Path);
        var window = display.WindowOf(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null && !game.HasExited, "the window did not open: " + game.Stderr);
        // The window is put back where it was just after it opens; the game scene loads a moment
        // later, in a long frame: let both pass, so a stop request is seen at once.
        Assert.True(PrivateDisplay.WaitFor(() => Log(data).Contains("scene 1 loaded at frame", StringComparison.Ordinal) || game.HasExited, TimeSpan.FromSeconds(60)), "the game scene did not load");
        return (game, window);
    }

    static string Log(TempFolder data) => LiveFile.Read(data.File("logs", "tallyshot.log"));

    static void Close(GameProcess game)
    {
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the run did not stop");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
    }

    /// <summary>The window's place and size as the display has them.</summary>
    static (int X, int Y, int Width, int Height) Geometry(PrivateDisplay display, string window)
    {
        var lines = display.XDoTool("getwindowgeometry", "--shell", window).Split('\n');
        int Value(string key) => int.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    [Fact]
    public void A_window_moved_and_resized_opens_where_it_closed_and_fullscreen_comes_back_fullscreen()
    {
        using var display = PrivateDisplay.Start();
        using var data = new TempFolder();
        var (first, window) = Open(display, data);
        using (first)
        {
            Assert.Equal((540, 960), (Geometry(display, window).Width, Geometry(display, window).Height));
            display.XDoTool("windowsize", window, "600", "820");
            display.XDoTool("windowmove", window, "130", "110");
            Assert.True(PrivateDisplay.WaitFor(() => Geometry(display, window) == (130, 110, 600, 820), TimeSpan.FromSeconds(5)), $"the display did not move the window: {Geometry(display, window)}");
            Assert.True(PrivateDisplay.WaitFor(() => Log(data).Contains("the window is 600×820 at 130,110", StringComparison.Ordinal), TimeSpan.FromSeconds(20)), "the game did not see the window move: " + Log(data));
            Close(first);
        }
        Assert.Contains("\"width\": 600, \"height\": 820", File.ReadAllText(WindowPlacementFile.PathIn(data.Path)), StringComparison.Ordinal);

        var (second, again) = Open(display, data);
        using (second)
        {
            // The window is put back in the frames after it opens.
            Assert.True(PrivateDisplay.WaitFor(() => Geometry(display, again) == (130, 110, 600, 820), TimeSpan.FromSeconds(10)), $"the window did not open where it closed: {Geometry(display, again)}");
            display.XDoTool("key", "--window", again, "F11");
            Assert.True(PrivateDisplay.WaitFor(() => Geometry(display, again) is { Width: 1280, Height: 1024 }, TimeSpan.FromSeconds(5)), $"F11 did not fill the screen: {Geometry(display, again)}");
            Close(second);
        }
        // Fullscreen is remembered with the size the window had before it.
        Assert.Contains("\"x\": 130, \"y\": 110, \"width\": 600, \"height\": 820, \"fullscreen\": true", File.ReadAllText(WindowPlacementFile.PathIn(data.Path)), StringComparison.Ordinal);

        var (third, last) = Open(display, data);
        using (third)
        {
            Assert.True(PrivateDisplay.WaitFor(() => Geometry(display, last) == (0, 0, 1280, 1024), TimeSpan.FromSeconds(10)), $"the window did not come back fullscreen: {Geometry(display, last)}");
            // F11 again: back to the remembered window.
            display.XDoTool("key", "--window", last, "F11");
            Assert.True(PrivateDisplay.WaitFor(() => Geometry(display, last) == (130, 110, 600, 820), TimeSpan.FromSeconds(5)), $"leaving fullscreen did not give the window back: {Geometry(display, last)}");
            Close(third);
        }
    }

    [Theory]
    [InlineData("{\"version\": 1, \"x\": 6000, \"y\": -4000, \"width\": 600, \"height\": 800, \"fullscreen\": false, \"monitor\": 3}", 340, 112, 600, 800)]
    [InlineData("{\"version\": 1, \"x\": 10, \"y\": 10, \"width\": 9000, \"height\": 9000, \"fullscreen\": false, \"monitor\": 0}", 0, 0, 1280, 1024)]
    [InlineData("not json at all", 370, 32, 540, 960)]
    public void A_remembered_place_off_the_screen_or_a_bad_file_opens_a_window_on_the_screen(string file, int x, int y, int width, int height)
    {
        using var display = PrivateDisplay.Start();
        using var data = new TempFolder();
        File.WriteAllText(WindowPlacementFile.PathIn(data.Path), file);
        var (game, window) = Open(display, data);
        using (game)
        {
            Assert.True(PrivateDisplay.WaitFor(() => Geometry(display, window) == (x, y, width, height), TimeSpan.FromSeconds(10)), $"the window is at {Geometry(display, window)}");
            Close(game);
        }
        var log = File.ReadAllText(data.File("logs", "tallyshot.log"));
        if (file.StartsWith('{')) Assert.Contains("did not fit the monitors there are now", log, StringComparison.Ordinal);
        else Assert.Single(log.Split('\n'), l => l.Contains("The window's place in", StringComparison.Ordinal));
    }
}
