/*
 * Checks what happens when the token touches the things in the end zone: obstacles, the money
 * bundles on them and the finish. PlayerRig supplies the game with recorders for haptics and
 * sound, and Touch makes a single contact without running the token there. The end zone comes out
 * only after counter reaches GlobalValues.SpwanLimit and a frame has run, so that comes before any
 * lookup in it. Records are cleared just before a contact whose effects are counted. The last test
 * uses no Touch and lets a real run end by itself.
 */
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Routines;
using Xunit;

namespace Tallyshot.Game.Tests;

public class LevelEndContactTests
{
    /// <summary>Brings the end zone out and returns an obstacle of its first row.</summary>
    static SceneObject StandingObstacle(PlayerRig rig)
    {
        // The manager reacts to the counter during its frame, so the rows can be used only after
        // one has run. Child 1 of a row is an obstacle, and child 1 of that obstacle is its money
        // bundle.
        rig.Manager.counter = GlobalValues.SpwanLimit;
        rig.Game.Frame();
        return rig.Manager.endObstices.GetChild(0).GetChild(1);
    }

    [Fact]
    public void A_crash_into_an_end_obstacle_pulses_twice_stops_the_token_and_shows_the_win_panel_a_second_later()
    {
        using var rig = new PlayerRig();
        rig.EnsureEndPanels();
        var obstacle = StandingObstacle(rig);
        GlobalValues.isStart = true;
        rig.Manager.speed = 7f;
        // Bringing the zone out may have left records behind; the counts below are meant for the
        // touch alone.
        rig.ClearRecords();

        rig.Touch(obstacle);

        Assert.Equal(2, rig.Haptics.Pulses.Count);
        Assert.Equal(1, rig.Plays(rig.Sound.errorHit));
        Assert.False(GlobalValues.isStart);
        Assert.Equal(0f, rig.Manager.speed);
        // The collider goes off but the token stays visible, since it still has to tip over. The
        // state of the collider is also how a crash can be told from a finish.
        Assert.False(rig.Token.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(rig.Token.ActiveSelf);
        Assert.Equal(1, rig.Player.endParticles!.PlayCount);
        Assert.Equal(rig.Token.Transform.Position, rig.Player.endParticles.Origin);
        rig.Game.Frames(30);
        // The token tips over towards -70 degrees about x.
        float x = rig.Token.Transform.LocalEulerAngles.X;
        // Angles may read back as 0 to 360, so a tilt of -70 can arrive as 290; 290 - 360 gives
        // -70 again.
        Assert.Equal(-70f, x > 180f ? x - 360f : x, 1);
        Assert.False(rig.Manager.winPanel!.ActiveSelf);
        // 30 + 32 = 62 frames, just past one second. The check at frame 30 shows that the panel
        // was really delayed.
        rig.Game.Frames(32);
        Assert.True(rig.Manager.winPanel.ActiveSelf);
        Assert.False(rig.Manager.losePanel!.ActiveSelf);
        // The switched-off collider touches nothing more: a second obstacle brings no second end.
        rig.ClearRecords();
        rig.Touch(rig.Manager.endObstices.GetChild(0).GetChild(2));
        Assert.Empty(rig.Haptics.Pulses);
        // A second ending would show first as a newly scheduled win panel call, before anything is
        // visible.
        Assert.False(rig.Game.Engine.DelayedCalls.IsPending(ScriptCall.To(rig.Manager, LevelCalls.DisplayWinPanel)));
    }

    [Fact]
    public void The_finish_stops_the_token_with_one_pulse_and_shows_the_win_panel_at_once()
    {
        using var rig = new PlayerRig();
        rig.EnsureEndPanels();
        rig.Manager.counter = GlobalValues.SpwanLimit;
        rig.Game.Frame();
        // The finish is a child of the end tile and is found by name, while its tag is checked
        // separately.
        var finish = rig.Manager.endTile.Transform.Find("LevelEnd")!.SceneObject;
        Assert.Equal("LevelEnd", finish.Tag);
        GlobalValues.isStart = true;
        rig.ClearRecords();

        rig.Touch(finish);

        Assert.True(rig.Manager.winPanel!.ActiveSelf);
        Assert.True(rig.Manager.levelEndPanel!.ActiveSelf);
        Assert.Single(rig.Haptics.Pulses);
        Assert.Equal(0f, rig.Manager.speed);
        Assert.False(GlobalValues.isStart);
        // The finish leaves the collider on, unlike a crash.
        Assert.True(rig.Token.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_money_bundle_goes_and_counts_five_coins_into_the_balance_one_a_frame()
    {
        using var rig = new PlayerRig();
        var bundle = StandingObstacle(rig).GetChild(1);
        GlobalValues.StartScore = 40;
        // Starting from 0 makes the result definite: the touch leaves 3, and the clip played is
        // the one at that same index.
        GlobalValues.soundValue = 0;
        rig.ClearRecords();

        rig.Touch(bundle);

        Assert.False(bundle.ActiveSelf);
        Assert.Equal(3, GlobalValues.soundValue);
        Assert.Same(rig.Sound.tileCollide[3], rig.Audio.LastClipPlayed(rig.Sound.TileHit!));
        Assert.Equal(1, rig.Player.notesParticles!.PlayCount);
        Assert.Empty(rig.Haptics.Pulses);
        var seen = new List<int>();
        for (int f = 0; f < 10; f++)
        {
            // The balance is noted before each frame, so the first entry is the value right after
            // the touch. Ten frames leave room to spare for five coins.
            seen.Add(GlobalValues.StartScore);
            rig.Game.Frame();
        }
        Assert.Equal(45, GlobalValues.StartScore);
        Assert.Equal("45", rig.Player.scoreText!.Text);
        // One coin a frame: no step is bigger than one.
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i] - seen[i - 1], 0, 1);
    }

    [Fact]
    public void The_finish_stands_between_the_fourth_and_the_fifth_row_of_the_end_zone_across_the_track()
    {
        using var rig = new PlayerRig();
        rig.Manager.counter = GlobalValues.SpwanLimit;
        rig.Game.Frame();
        var finish = rig.Manager.endTile.Transform.Find("LevelEnd")!;
        float z = finish.Position.Z;
        var rows = rig.Manager.endObstices;
        // The margin of 1 on both sides keeps the finish clear of the two rows, so that touching
        // it does not depend on first hitting an obstacle.
        Assert.InRange(z, rows.GetChild(3).Transform.Position.Z + 1f, rows.GetChild(4).Transform.Position.Z - 1f);
        var box = finish.SceneObject.GetComponent<BoxCollider>()!;
        Assert.True(box.Size.X >= 5f, "the finish spans the track, so no lane runs past it");
    }

    /// <summary>
    /// The token runs in the lane of one column of the end zone with nothing else on the track:
    /// with a fast fire rate it shoots that column clear row after row, picks up their money and
    /// reaches the finish; with the default one it crashes into a row still standing.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 23.4f, true)]
    [InlineData(0.25f, 18f, false)]
    public void A_token_that_keeps_clearing_its_lane_reaches_the_finish(float fireRate, float fireSpeed, bool reachesFinish)
    {
        using var rig = new PlayerRig();
        rig.EnsureEndPanels();
        var gm = rig.Manager;
        // Rows of digits and boosters would otherwise stop the token or change its firing on the
        // way to the zone.
        gm.digits.SetActive(false);
        gm.boosters.SetActive(false);
        gm.counter = GlobalValues.SpwanLimit;
        rig.Game.Frame();
        // The firing values are static and are set once the rig exists, so that building the level
        // cannot replace them before the run.
        Bullets.fireRate = fireRate;
        Bullets.fireSpeed = fireSpeed;
        var zone = gm.endObstices.Transform.Position.Z;
        // X -1.65 is the lane of one column, and 20 units of run-up give the bullets time to reach
        // the first row.
        rig.Token.Transform.Position = new Vector3(-1.65f, rig.Token.Transform.Position.Y, zone - 20f);
        rig.Game.Frame();
        int score = GlobalValues.StartScore;
        GlobalValues.isStart = true;

        // Both endings clear isStart, so this waits for either one, up to a minute of game time.
        // The 90 frames after it cover the one-second delay of the win panel after a crash.
        Assert.True(rig.Game.RunUntil(() => !GlobalValues.isStart, 60 * 60));
        rig.Game.Frames(90);

        Assert.True(gm.winPanel!.ActiveSelf);
        var finishZ = gm.endTile.Transform.Find("LevelEnd")!.Position.Z;
        // The win panel shows in both cases, so the collider decides which ending it was: still on
        // at the finish, off after a crash.
        Assert.Equal(reachesFinish, rig.Token.GetComponent<BoxCollider>()!.Enabled);
        if (reachesFinish)
        {
            Assert.InRange(rig.Token.Transform.Position.Z, finishZ - 1.5f, finishZ);
            // Four rows stand before the finish and each bundle in the lane is worth five coins,
            // so 20 are added. An exact match also shows that no bundle was missed or counted
            // twice.
            Assert.Equal(score + 4 * 5, GlobalValues.StartScore);
        }
        else Assert.True(rig.Token.Transform.Position.Z < finishZ - 5f);
    }
}
