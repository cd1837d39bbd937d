/*
 * Plays whole headless runs with ads through DesktopHost inside the test process and compares the
 * scene dumps they leave. Run builds a command line, hooks an AdPlayer in before each frame, and
 * returns the dump's text with that player, whose counters the tests then read. One test varies
 * only how slowly the frames run, the other only the seed.
 */
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host;
using Tallyshot.Desktop.Host.Run;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public sealed class HeadlessAdsReplayTests(ITestOutputHelper output)
{
    static (string Dump, AdPlayer Player) Run(AdsFill ads, int sleepMilliseconds, long seed = 7, int frames = 1500)
    {
        // The folder is disposed on leaving, so the dump is returned as text rather than as a
        // path.
        using var data = new TempFolder();
        var dump = data.File("scene.json");
        var args = new[] { "--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--ads", ads.ToString().ToLowerInvariant(), "--data-dir", data.Path, "--dump", dump };
        var parsed = CommandLine.Parse(args);
        Assert.Null(parsed.Error);
        var player = new AdPlayer { SleepMilliseconds = sleepMilliseconds };
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        using var stop = new StopSignal();
        int code = new DesktopHost(parsed.Options!, stdout, stderr, stop) { BeforeFrame = player.BeforeFrame }.Run();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        return (File.ReadAllText(dump), player);
    }

    [Theory]
    [InlineData(AdsFill.Flaky)]
    [InlineData(AdsFill.Fill)]
    public void A_headless_run_with_ads_is_the_same_game_byte_for_byte_however_slowly_its_frames_run(AdsFill ads)
    {
        var fast = Run(ads, sleepMilliseconds: 0);
        var slow = Run(ads, sleepMilliseconds: 3);
        var net = fast.Player.Network!;
        output.WriteLine($"{ads}: requests {fast.Player.Requests}, shown {fast.Player.Shown} (closed early {fast.Player.ClosedEarly}), " +
                         $"loads {net.LoadsStarted}, failed loads {net.LoadsFailed}, show failures {net.ShowFailures}, rewards {net.RewardsRaised}");

        Assert.Equal(fast.Dump, slow.Dump);
        Assert.Equal((fast.Player.Requests, fast.Player.Shown), (slow.Player.Requests, slow.Player.Shown));
        // The run watched ads, closed some early, and with a flaky network met failures: the timing mattered.
        Assert.True(fast.Player.Shown >= 3 && fast.Player.ClosedEarly >= 1, $"shown {fast.Player.Shown}");
        // Only the flaky setting must have met a failed load or show; a Fill run passes with none.
        if (ads == AdsFill.Flaky) Assert.True(net.LoadsFailed + net.ShowFailures > 0);
    }

    [Fact]
    public void Another_seed_gives_another_run_of_ads()
    {
        var a = Run(AdsFill.Flaky, 0, seed: 7);
        var b = Run(AdsFill.Flaky, 0, seed: 8);
        // Without this, a dump that ignored the seed would still pass the replay test.
        Assert.NotEqual(a.Dump, b.Dump);
    }
}
