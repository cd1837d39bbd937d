using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Game.Tests;

/// <summary>
/// Level after level of random presses at random moments, the balance held against the coin rules
/// written down apart from the game: start + payouts + rewards + bundles + gifts − prices, each
/// counted in or out a frame at a time and prices stopping at 0, however a reload, a count-up or a
/// second routine comes between.
/// </summary>
public sealed class LedgerSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Random_presses_over_many_levels_keep_the_balance_to_the_coin()
    {
        // A seed whose presses go down every road the checks below ask for, refused prices and
        // price steps that find the balance empty among them, with the panels as they now take input.
        using var soak = new LedgerSoak(seed: 7);
        soak.Play(levels: 30);
        output.WriteLine(soak.Summary);
        foreach (var m in soak.Mismatches) output.WriteLine(m);

        Assert.Empty(soak.Mismatches);
        // The soak went down every road it is there for.
        Assert.True(soak.Wins > 0 && soak.Losses > 0, soak.Summary);
        Assert.True(soak.GiftsTaken > 0 && soak.VideoCoinsPaid > 0 && soak.IncomePaid > 0 && soak.BundlesPicked > 0, soak.Summary);
        Assert.True(soak.PricesPaid > 0 && soak.PricesRefused > 0 && soak.EmptySteps > 0, soak.Summary);
        Assert.True(soak.RewardsPaid > 0 && soak.EarlyRewardsPaid > 0 && soak.NoThanksTaken > 0, soak.Summary);
        Assert.True(soak.LastFramePressesOnWin > 0 && soak.LastFramePressesOnLose > 0, soak.Summary);
    }
}
