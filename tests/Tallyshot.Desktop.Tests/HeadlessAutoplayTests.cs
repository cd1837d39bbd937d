using System.Globalization;
using System.Text.Json;
using Tallyshot.Desktop.Ads;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host;
using Tallyshot.Desktop.Host.Run;
using Tallyshot.Game.Tests;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Ads;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public sealed class HeadlessAutoplayTests(ITestOutputHelper output)
{
    const int Frames = 12_000;

    sealed record Run(string Dump, JsonElement Summary, CoinLedger Ledger, AdOverlayState? Overlay, int SavedLevel, int SavedScore, string[] ErrorLines);

    /// <summary>
    /// Plays the executable's headless run with --autoplay and watches it: the coin account is kept
    /// from what the scene shows, a video counting as paid for a level when the sponsor gave its
    /// reward after that level's win panel showed.
    /// </summary>
    static Run Play(long seed, string ads)
    {
        using var data = new TempFolder();
        var dump = data.File("scene.json");
        var parsed = CommandLine.Parse(["--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--ads", ads, "--data-dir", data.Path, "--dump", dump, "--summary"]);
        Assert.Null(parsed.Error);
        SponsorNetwork? network = null;
        int rewardsAtWin = 0;
        var ledger = new CoinLedger(() => network is not null && network.Overlay.RewardedCount > rewardsAtWin);
        ledger.WinPanelShown += () => rewardsAtWin = network?.Overlay.RewardedCount ?? 0;
        void Watch(Engine engine)
        {
            network ??= engine.Services.TryGet<IAdNetwork>() as SponsorNetwork;
            ledger.AfterFrame(engine);
        }
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        using var stop = new StopSignal();
        int code = new DesktopHost(parsed.Options!, stdout, stderr, stop) { BeforeFrame = Watch }.Run();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        var ints = prefs.RootElement.GetProperty("ints");
        // Error lines the game writes by design: the loading screen's progress.
        var errors = File.ReadAllLines(data.File("logs", "tallyshot.log"))
            .Where(l => (l.Contains(" fail ", StringComparison.Ordinal) || l.Contains(" crit ", StringComparison.Ordinal)) && !l.Contains(" fail Loading: ", StringComparison.Ordinal))
            .ToArray();
        return new Run(File.ReadAllText(dump), JsonDocument.Parse(stdout.ToString()).RootElement.Clone(), ledger, network?.Overlay,
            ints.GetProperty("level").GetInt32(), ints.GetProperty("score").GetInt32(), errors);
    }

    [Fact]
    public void With_videos_the_built_in_player_takes_the_bigger_reward_and_a_seed_replays_the_same_game()
    {
        var run = Play(7, "fill");
        var s = run.Summary;
        int won = s.GetProperty("levelsWon").GetInt32(), lost = s.GetProperty("levelsLost").GetInt32();
        output.WriteLine($"won {won}, lost {lost}, score {run.SavedScore}; payouts {run.Ledger.Payouts}, video rewards {run.Ledger.VideoRewards}, bundles {run.Ledger.BundlesPicked}; videos shown {run.Overlay?.ShownCount}");

        Assert.True(won >= 2, $"won {won}");
        Assert.Equal((run.Ledger.Wins, run.Ledger.Losses), (won, lost));
        Assert.Equal(1 + won, run.SavedLevel);
        Assert.Equal(1 + won, s.GetProperty("level").GetInt32());
        Assert.Equal(run.SavedScore, s.GetProperty("score").GetInt32());
        // The videos were watched to their reward and closed by the player, and they paid the slider's extra.
        Assert.NotNull(run.Overlay);
        Assert.True(run.Overlay!.RewardedCount >= 2, $"videos rewarded {run.Overlay.RewardedCount}");
        Assert.Equal(0, run.Overlay.ClosedBeforeRewardCount);
        Assert.InRange(run.Ledger.VideoLevels, run.Overlay.RewardedCount - 1, run.Overlay.RewardedCount); // the last video may still be on screen
        // The player waited for a good place of the slider: no video paid less than 30.
        Assert.True(run.Ledger.VideoRewards >= 30 * run.Ledger.VideoLevels, $"video rewards {run.Ledger.VideoRewards} for {run.Ledger.VideoLevels} levels");
        Assert.Empty(run.Ledger.Mismatches);
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.Empty(run.ErrorLines);

        Assert.Equal(run.Dump, Play(7, "fill").Dump);
    }
}
