/*
 * Checks the arithmetic on saved progress from two sides. Some tests set GlobalValues near its
 * bounds, let a running level pay out or finish, and read the sums back after the next level
 * loads. The others write a prefs.json by hand before GameDriver.Start, because the stored values
 * are judged while the game starts. GlobalValues is static, so each test sets or loads the values
 * it depends on.
 */
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>
/// Progress near the integer limit, as a long-kept or hand-edited file holds it: every sum stops
/// at the limit (or at the spawn allowance's and end position's bounds) instead of wrapping round,
/// so what is saved is what the next start accepts and the player is never sent back to level 1.
/// </summary>
public class ProgressLimitTests
{
    /// <summary>
    /// The count-up moves in steps of 5 and the last step is cut at the limit. From seven below it
    /// goes to two below, then to the limit; from four below a single cut step gets there; from the
    /// limit itself the label has nothing to change to, so one entry is expected.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 7, 17, new[] { int.MaxValue - 7, int.MaxValue - 2, int.MaxValue })]
    [InlineData(int.MaxValue - 4, 20, new[] { int.MaxValue - 4, int.MaxValue })]
    [InlineData(int.MaxValue, 15, new[] { int.MaxValue })]
    public void The_payout_count_up_stops_at_the_integer_limit_and_its_steps_never_wrap(int balance, int payout, int[] shown)
    {
        using var rig = new PanelRig();
        GlobalValues.StartScore = balance;
        rig.Gm.ShowBalance();
        rig.Gm.coins = payout;
        rig.Gm.DisplayWinPanel();
        // At 60 frames a second this is 4 s, by which time the "No thanks" button has finished
        // growing in.
        rig.Game.Frames(240);
        rig.Press(rig.Gm.noThanksBtn!);

        var labels = new List<int> { int.Parse(rig.Balance, System.Globalization.CultureInfo.InvariantCulture) };
        // Each level load brings a new manager, so a changed reference is the sign that the next
        // level has replaced this one.
        var first = rig.Gm;
        for (int i = 0; i < 300 && ReferenceEquals(rig.Game.Manager, first); i++)
        {
            rig.Game.Frame();
            // After the load the label belongs to the new level, so it must not be read into the
            // list of the old one's steps.
            if (!ReferenceEquals(rig.Game.Manager, first)) break;
            int now = int.Parse(rig.Balance, System.Globalization.CultureInfo.InvariantCulture);
            // A sum that wrapped would turn negative and so fall below the starting balance.
            Assert.True(now >= balance, $"the balance wrapped round to {now}");
            if (now != labels[^1]) labels.Add(now);
        }
        Assert.False(ReferenceEquals(rig.Game.Manager, first), "the next level never loaded");
        Assert.Equal(shown, labels);
        Assert.Equal(int.MaxValue, GlobalValues.StartScore);
        Assert.Equal(2, GlobalValues.Level);
    }

    [Fact]
    public void A_won_level_at_the_limits_keeps_the_level_at_the_integer_limit_and_the_others_at_their_bounds()
    {
        using var rig = new PanelRig();
        GlobalValues.Level = int.MaxValue;
        GlobalValues.SpwanLimit = GlobalValues.MostSpwanLimit;
        // Three short of the bound, so the win's step has to be cut to land exactly on it.
        GlobalValues.EndingPosition = GlobalValues.MostEndingPosition - 3;
        rig.Gm.DisplayWinPanel();
        rig.Game.Frames(240);
        rig.Press(rig.Gm.noThanksBtn!);
        Assert.True(rig.RunUntilReloaded());
        Assert.Equal((int.MaxValue, GlobalValues.MostSpwanLimit, GlobalValues.MostEndingPosition),
            (GlobalValues.Level, GlobalValues.SpwanLimit, GlobalValues.EndingPosition));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Gm.levelNo!.Text);
    }

    [Fact]
    public void Coins_bought_on_a_full_balance_stay_at_the_limit()
    {
        using var rig = new PanelRig();
        GlobalValues.StartScore = int.MaxValue - 1;
        // Only one of the five coins fits below the limit.
        rig.Gm.StartRoutine(rig.Gm.AddCoins(5), nameof(rig.Gm.AddCoins));
        rig.Game.Frames(10);
        Assert.Equal(int.MaxValue, GlobalValues.StartScore);
    }

    [Theory]
    [InlineData("spwanLimit", GlobalValues.MostSpwanLimit + 1, "above 100000")]
    [InlineData("EndingPosition", GlobalValues.MostEndingPosition + 1, "above 800000")]
    [InlineData("spwanLimit", int.MaxValue, "above 100000")]
    public void A_spawn_allowance_or_end_position_past_its_bound_is_a_damaged_key_that_alone_takes_its_default(string key, int value, string named)
    {
        var dir = Directory.CreateTempSubdirectory("tallyshot-limits-").FullName;
        try
        {
            // The file holds just one of the two bounded keys. The other is absent and takes its
            // default anyway, so the same pair (4, 100) is expected in each case.
            string stored = "{\"version\":1,\"ints\":{\"level\":10000,\"score\":2147483647,\"" + key + "\":" + value + "},\"floats\":{}}";
            File.WriteAllText(Path.Combine(dir, "prefs.json"), stored);
            using var game = GameDriver.Start(dir);
            Assert.Equal((10000, int.MaxValue), (GlobalValues.Level, GlobalValues.StartScore));
            Assert.Equal((4, 100), (GlobalValues.SpwanLimit, GlobalValues.EndingPosition));
            var error = Assert.Single(game.Engine.LogBook.Snapshot(), l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("play cannot produce", StringComparison.Ordinal));
            Assert.Contains($"'{key}' is {value}, {named}", error.Message, StringComparison.Ordinal);
            // The refused file is kept word for word beside the new one.
            Assert.Equal(stored, File.ReadAllText(Path.Combine(dir, "prefs.json.corrupt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Level_ten_thousands_progress_is_within_the_bounds()
    {
        var dir = Directory.CreateTempSubdirectory("tallyshot-limits-").FullName;
        try
        {
            // These values fit 9999 wins counted from the defaults: 4 + 9999 = 10003, and 100 +
            // 9999 × 8 = 80092.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"version":1,"ints":{"level":10000,"spwanLimit":10003,"EndingPosition":80092},"floats":{}}""");
            using var game = GameDriver.Start(dir);
            Assert.Equal((10000, 10003, 80092), (GlobalValues.Level, GlobalValues.SpwanLimit, GlobalValues.EndingPosition));
            Assert.DoesNotContain(game.Engine.LogBook.Snapshot(), l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json.corrupt")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
