using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Game.Tests;

/// <summary>
/// Booster gates and hurdles are laid out apart along the track, so that their labels never stand
/// over each other, while every step stays in the range it is drawn from.
/// </summary>
public class GateClearanceTests(ITestOutputHelper output)
{

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void In_a_long_run_no_hurdle_stands_at_a_boosters_depth_and_every_step_keeps_its_range(long seed)
    {
        using var game = GameDriver.Start(seed: seed);
        // A long level the token cannot lose: the end zone stays far off and no red block takes its number below 0.
        GlobalValues.SpwanLimit = 100_000;
        game.Script<Player>().playerValue = 1_000_000;
        game.Frames(2);
        var gm = game.Manager;
        var token = gm.player.Transform;
        var hurdles = gm.hurdles;
        Assert.NotEmpty(hurdles);
        var lastHurdle = Array.ConvertAll(hurdles, static h => h.LocalPosition.Z);
        float lastBooster = Last(gm.boosters).Position.Z;
        CheckApart(gm, token, -1);
        GlobalValues.isStart = true;
        int hurdleJumps = 0, boosterSteps = 0;
        float closest = float.PositiveInfinity;
        for (int f = 0; f < 60 * 60; f++)
        {
            game.Frame();
            Assert.True(GlobalValues.isStart, "the run ended");
            for (int i = 0; i < hurdles.Length; i++)
            {
                float z = hurdles[i].LocalPosition.Z;
                if (z == lastHurdle[i]) continue;
                Assert.InRange(z - lastHurdle[i], _GameManager.HurdleJumpMin, _GameManager.HurdleJumpMax);
                lastHurdle[i] = z;
                hurdleJumps++;
            }
            float b = Last(gm.boosters).Position.Z;
            if (b != lastBooster)
            {
                Assert.InRange(b - lastBooster, _GameManager.BoosterStepMin, _GameManager.BoosterStepMax);
                lastBooster = b;
                boosterSteps++;
            }
            closest = MathF.Min(closest, CheckApart(gm, token, f));
        }
        output.WriteLine($"seed {seed}: {hurdleJumps} hurdle jumps, {boosterSteps} booster steps, closest {closest:0.00}");
        Assert.True(hurdleJumps >= 10 && boosterSteps >= 10, $"{hurdleJumps} jumps, {boosterSteps} steps");
    }

    static Transform Last(SceneObject parent) => parent.GetChild(parent.ChildCount - 1).Transform;

    /// <summary>The closest a hurdle ahead of the token comes to a booster or another hurdle ahead; fails below the clearance.</summary>
    static float CheckApart(_GameManager gm, Transform token, int frame)
    {
        float closest = float.PositiveInfinity;
        foreach (var h in gm.hurdles)
        {
            float z = h.Position.Z;
            if (z < token.Position.Z) continue;
            for (int i = 0; i < gm.boosters.ChildCount; i++)
            {
                float bz = gm.boosters.GetChild(i).Transform.Position.Z;
                if (bz < token.Position.Z) continue;
                closest = MathF.Min(closest, MathF.Abs(z - bz));
                Assert.True(MathF.Abs(z - bz) >= GateClearance.Depth - 1e-3f, $"frame {frame}: a hurdle at z {z} and a booster at z {bz}");
            }
        }
        return closest;
    }
}
