using Tallyshot.Desktop.Tests;
using Xunit;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>A run recorded headless and played again in the window, inside the test process, is the same game.</summary>
public sealed class WindowReplayTests
{
    [Fact]
    public void A_replay_in_the_window_drives_the_game_from_the_file_to_the_same_summary_and_dump()
    {
        TestProcessDisplay.Require();
        using var data = new TempFolder();
        using var files = new TempFolder();
        var replay = files.File("run.tsreplay");
        // Long enough to start, steer and meet the flaky network's first loads; the window draws in software here.
        var recorded = InProcessRun.Record(data, replay, frames: 900);
        var dump = files.File("window.json");
        var (code, stdout, stderr) = InProcessRun.Host(["--replay", replay, "--fps", "0", "--data-dir", data.Path, "--dump", dump, "--summary"]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal(InProcessRun.GameSummary(recorded.Summary), InProcessRun.GameSummary(stdout.Trim()));
        Assert.Equal(recorded.Dump, File.ReadAllText(dump));
    }
}
