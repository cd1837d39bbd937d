/*
 * Drives a level to its end and checks the state string that GameStatus.Read reports against the
 * manager's Outcome. The theory starts a run on a PlayerRig, ends it by one of three contacts and
 * then reads the state frame by frame until the matching panel is up. The fact calls Decide
 * directly, then reloads to see the outcome reset. GlobalValues.isStart is static, so the theory
 * sets it before it expects "running".
 */
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>What the status of a run (the summary's "state") says between the end of a level and its panel.</summary>
public class LevelStatusTests
{
    /// <summary>
    /// Crash is a hit on an end-zone obstacle and counts as won, like Finish; RedBlock is the
    /// losing case.
    /// </summary>
    public enum Ending { RedBlock, Crash, Finish }

    [Theory]
    [InlineData(Ending.RedBlock, "lost")]
    [InlineData(Ending.Crash, "won")]
    [InlineData(Ending.Finish, "won")]
    public void The_state_tells_the_outcome_from_the_moment_the_token_decides_it_until_the_next_level(Ending ending, string state)
    {
        using var rig = new PlayerRig();
        var engine = rig.Game.Engine;
        GlobalValues.isStart = true;
        Assert.Equal("running", GameStatus.Read(engine).State);
        rig.Player.playerValue = 3;
        switch (ending)
        {
            case Ending.RedBlock:
                // The token holds 3, so touching a red 9 must lose the level.
                rig.Touch(rig.Block(9, red: true));
                break;
            case Ending.Crash:
                // A counter at the limit means the spawn allowance is used up; the frame after it
                // lets the manager act on that before the end zone is touched.
                rig.Manager.counter = GlobalValues.SpwanLimit;
                rig.Game.Frame();
                rig.Touch(rig.Manager.endObstices.GetChild(0).GetChild(1));
                break;
            case Ending.Finish:
                rig.Manager.counter = GlobalValues.SpwanLimit;
                rig.Game.Frame();
                rig.Touch(rig.Manager.endTile.Transform.Find("LevelEnd")!.SceneObject);
                break;
        }
        Assert.False(GlobalValues.isStart);
        Assert.Equal(state == "won" ? LevelOutcome.Won : LevelOutcome.Lost, rig.Manager.Outcome);
        var panel = state == "won" ? rig.Manager.winPanel! : rig.Manager.losePanel!;
        // Every frame up to the panel and on it (the lose and crash panels follow a second later).
        for (int f = 0; f < 90; f++)
        {
            // Read before the frame runs, so the first pass checks the state right after the
            // contact.
            Assert.Equal(state, GameStatus.Read(engine).State);
            rig.Game.Frame();
        }
        Assert.True(panel.ActiveInHierarchy, "the panel shows");
        Assert.Equal(state, GameStatus.Read(engine).State);
    }

    [Fact]
    public void The_first_decision_stands_and_a_new_level_starts_undecided()
    {
        using var rig = new PlayerRig();
        rig.Manager.Decide(LevelOutcome.Lost);
        rig.Manager.Decide(LevelOutcome.Won);
        Assert.Equal(LevelOutcome.Lost, rig.Manager.Outcome);
        Assert.Equal("lost", GameStatus.Read(rig.Game.Engine).State);

        rig.Manager.ReloadOnFail();
        rig.Game.Frames(2);
        Assert.Equal(LevelOutcome.Undecided, rig.Manager.Outcome);
        Assert.Equal("menu", GameStatus.Read(rig.Game.Engine).State);
    }
}
