using System.Text.Json;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The game in its own window process on a display of its own: losing the focus pauses it, Esc resumes it. Needs Xvfb and xdotool.</summary>
public sealed class WindowPauseTests
{
    [Fact]
    public void Losing_the_focus_pauses_the_window_and_its_paused_frames_do_not_count_until_Esc_resumes()
    {
        using var display = PrivateDisplay.Start();
        using var data = new TempFolder();
        var log = data.File("logs", "tallyshot.log");
        string Log() { try { using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); return new StreamReader(s).ReadToEnd(); } catch (IOException) { return ""; } }

        // 420 frames at 60 a second: about seven seconds of play, if nothing holds it.
        using var game = GameProcess.Start(data.Path, display.Environment, "--frames", "420", "--fps", "60", "--seed", "5", "--summary", "--data-dir", data.Path);
        var window = display.WindowOf(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null && !game.HasExited, "the window did not open: " + game.Stderr);

        // In the game scene, with its menu's start prompt showing.
        Assert.True(PrivateDisplay.WaitFor(() => Log().Contains("scene 1 loaded at frame", StringComparison.Ordinal) || game.HasExited, TimeSpan.FromSeconds(60)), "the game scene did not load");
        Assert.True(PrivateDisplay.WaitFor(() => display.FocusedWindow() == window, TimeSpan.FromSeconds(10)), "the window never had the focus");
        display.XDoTool("windowfocus", display.Root());
        Assert.True(PrivateDisplay.WaitFor(() => Log().Contains("paused: the window lost the focus", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), "losing the focus did not pause:\n" + Log());

        // Nine seconds paused: longer than the whole run would take if paused frames counted (that
        // nothing ends meanwhile can only be seen by waiting).
        Thread.Sleep(TimeSpan.FromSeconds(9));
        Assert.False(game.HasExited, "the run ended while paused: " + game.Stdout);
        Assert.DoesNotContain("resumed", Log(), StringComparison.Ordinal);

        // The focus coming back does not resume by itself; Esc does. Quick clicks on the start
        // prompt below the card meanwhile do not reach the game, not even when it resumes.
        display.XDoTool("windowfocus", window);
        Assert.True(PrivateDisplay.WaitFor(() => display.FocusedWindow() == window, TimeSpan.FromSeconds(10)), "the window did not get the focus back");
        for (int i = 0; i < 3; i++)
        {
            display.XDoTool("mousemove", "--window", window, "270", "728", "click", "1");
            Thread.Sleep(200);
        }
        Assert.DoesNotContain("resumed", Log(), StringComparison.Ordinal);
        display.XDoTool("key", "--window", window, "Escape");
        Assert.True(PrivateDisplay.WaitFor(() => Log().Contains("resumed", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), "Esc did not resume:\n" + Log());

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end after resuming");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
        using var summary = JsonDocument.Parse(game.Stdout.Trim());
        Assert.Equal(420, summary.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal("menu", summary.RootElement.GetProperty("state").GetString());
    }
}
