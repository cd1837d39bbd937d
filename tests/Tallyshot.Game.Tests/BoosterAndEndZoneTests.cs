/*
 * Checks the gates laid along the track and the end zone that follows them, whose obstacle rows
 * are recycled upwards with rising numbers. The tests read the scene by child index and set the
 * manager's counter, speed or a gate's position by hand to reach a state that would otherwise take
 * a long run. Once the counter reaches GlobalValues.SpwanLimit, the next frame brings the end zone
 * in. From then on a passed row moves to the end of the child list and takes the next number.
 */
using System.Numerics;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

public class BoosterAndEndZoneTests
{
    /// <summary>
    /// Gate layout and colours depend on the seed. The default keeps a test repeatable, and the
    /// colour test passes many seeds to get a sample.
    /// </summary>
    static GameDriver Level(long seed = 1) => TestLevel.Open(seed);

    static string Label(SceneObject o) => o.GetComponent<TextLabel3D>()!.Text;

    /// <summary>The token touches nothing, so it runs on up the end zone's ladder instead of crashing into its first row.</summary>
    static void PassThroughEverything(GameDriver game) =>
        game.Manager.player.GetComponent<BoxCollider>()!.Enabled = false;

    [Fact]
    public void Eight_gates_are_laid_from_z_20_each_10_to_14_beyond_the_last()
    {
        using var game = Level();
        var boosters = game.Manager.boosters;
        Assert.Equal(8, boosters.ChildCount);
        // Each gap is measured from the gate before, so the eighth gate lies between 20 + 7 * 10 =
        // 90 and 20 + 7 * 14 = 118.
        float last = 0;
        for (int i = 0; i < 8; i++)
        {
            var b = boosters.GetChild(i);
            Assert.Equal("booser_" + i, b.Name);
            Assert.Equal("Portal", b.Tag);
            var p = b.Transform.LocalPosition;
            if (i == 0) Assert.Equal(20f, p.Z);
            else Assert.InRange(p.Z - last, 10f, 14f);
            last = p.Z;
            Assert.InRange(p.X, -0.8f, 0.8f);
            // Children are found by index: 3 holds the name of the value the gate changes, 2 the
            // amount, and 1 the coloured mesh read in the next test.
            Assert.Contains(Label(b.GetChild(3)), new[] { "RANGE", "FIRERATE", "Speed" });
            Assert.InRange(int.Parse(Label(b.GetChild(2)), System.Globalization.CultureInfo.InvariantCulture), 2, 9);
            // Rounded, because an angle read back from a rotation can be off by a tiny fraction.
            Assert.Equal(180f, MathF.Round(b.Transform.EulerAngles.Y));
        }
    }

    [Fact]
    public void One_gate_in_five_is_red_on_average()
    {
        int red = 0, all = 0;
        for (long seed = 1; seed <= 40; seed++)
        {
            using var game = Level(seed);
            foreach (var i in Enumerable.Range(0, 8))
            {
                var c = game.Manager.boosters.GetChild(i).GetChild(1).GetComponent<MeshRenderer>()!.Material.Color;
                Assert.True(c == Color.Red || c == Color.Green);
                if (c == Color.Red) red++;
                all++;
            }
        }
        // Forty seeds give 320 gates, about 64 of them red at one in five. The range accepts 42 to
        // 86, wide enough for chance but not for a different rate.
        Assert.InRange(red / (double)all, 0.13, 0.27);
    }

    [Fact]
    public void End_obstacles_are_numbered_by_row_and_raised_rows_take_the_next_numbers()
    {
        using var game = Level();
        var gm = game.Manager;
        var zone = gm.endObstices;
        Assert.False(zone.ActiveSelf);
        for (int r = 0; r < zone.ChildCount; r++)
            for (int j = 0; j < zone.GetChild(r).ChildCount; j++)
            {
                // Names count along a row and start again at 0 in the next, while the label
                // depends on the row alone: 5 in row 0, 15 in row 1.
                var obstacle = zone.GetChild(r).GetChild(j);
                Assert.Equal(j.ToString(System.Globalization.CultureInfo.InvariantCulture), obstacle.Name);
                Assert.Equal((5 + 10 * r).ToString(System.Globalization.CultureInfo.InvariantCulture), Label(obstacle.GetChild(0)));
            }
        int rows = zone.ChildCount;
        // The last row shows 5 + 10 * (rows - 1), so the next number to hand out is ten more.
        Assert.Equal(5 + 10 * rows, gm.textStarter);

        // Setting the counter to its limit stands in for recycling all the gates.
        gm.counter = GlobalValues.SpwanLimit;
        game.Frame();
        Assert.True(zone.ActiveSelf);
        Assert.Equal(new Vector3(0, 1.5f, gm.spawningDistance + 35), zone.Transform.Position);

        var first = zone.GetChild(0);
        var second = zone.GetChild(1);
        PassThroughEverything(game);
        gm.speed = 20f;
        GlobalValues.isStart = true;
        // A raised row becomes the last child, so a change of child 0 marks the moment it happens.
        // The run gives up after 3600 frames, a minute of play.
        Assert.True(game.RunUntil(() => zone.GetChild(0) != first, 60 * 60));
        Assert.Equal(first, zone.GetChild(rows - 1));
        Assert.Equal((5 + 10 * rows).ToString(System.Globalization.CultureInfo.InvariantCulture), Label(first.GetChild(0).GetChild(0)));
        // Compared to the whole unit only.
        Assert.Equal(game.Camera.Transform.Position.Z + 80f, first.Transform.Position.Z, 0);
        Assert.True(game.RunUntil(() => zone.GetChild(0) != second, 60 * 60));
        Assert.Equal((15 + 10 * rows).ToString(System.Globalization.CultureInfo.InvariantCulture), Label(second.GetChild(0).GetChild(0)));
    }

    [Fact]
    public void A_shot_down_obstacle_is_shown_again_with_its_new_number_when_its_row_is_raised()
    {
        using var game = Level();
        var gm = game.Manager;
        var row = gm.endObstices.GetChild(0);
        var obstacle = row.GetChild(2);
        // These lines put the obstacle in the state of one shot down: label hidden, mesh and
        // collider off, and child 1 lowered to 0.1.
        obstacle.GetChild(0).SetActive(false);
        obstacle.GetComponent<MeshRenderer>()!.Enabled = false;
        obstacle.GetComponent<BoxCollider>()!.Enabled = false;
        obstacle.GetChild(1).Transform.Position = obstacle.GetChild(1).Transform.Position with { Y = 0.1f };
        PassThroughEverything(game);
        gm.counter = GlobalValues.SpwanLimit;
        gm.speed = 20f;
        GlobalValues.isStart = true;
        Assert.True(game.RunUntil(() => gm.endObstices.GetChild(0) != row, 60 * 60));
        // Child 1 does not jump back to 2.3 but rises there, so it gets half a second before its
        // height is read.
        game.Frames(30);
        Assert.True(obstacle.GetChild(0).ActiveSelf);
        Assert.True(obstacle.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(obstacle.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(obstacle.GetChild(1).ActiveSelf);
        Assert.Equal(2.3f, obstacle.GetChild(1).Transform.Position.Y, 2);
        Assert.Equal(NumberNames.NumberText(5 + 10 * gm.endObstices.ChildCount), Label(obstacle.GetChild(0)));
    }

    [Fact]
    public void Recycling_the_gate_that_reaches_the_limit_brings_the_end_zone_from_the_next_frame()
    {
        using var game = Level();
        var gm = game.Manager;
        // One below the limit, so a single recycled gate reaches it.
        gm.counter = GlobalValues.SpwanLimit - 1;
        var gate = gm.boosters.GetChild(0);
        // Put the first gate behind the camera: the next frame recycles it and uses up the allowance.
        gate.Transform.Position = gate.Transform.Position with { Z = gm.RecycleLine - 1f };
        game.Frame();
        Assert.Equal(GlobalValues.SpwanLimit, gm.counter);
        // The recycled gate is now the last of the eight. The end zone is still hidden in this
        // frame and appears only in the next.
        Assert.Equal(gate, gm.boosters.GetChild(7));
        Assert.False(gm.endObstices.ActiveSelf);
        game.Frame();
        Assert.True(gm.endObstices.ActiveSelf);
        Assert.Equal(gm.spawningDistance + 35, gm.endObstices.Transform.Position.Z);
    }
}
