/*
 * Checks what happens when the player's token touches a number block: the new value, the sounds
 * and effects, the fate of the block, and the loss when the number falls below zero. Each test
 * builds a PlayerRig, sets the player's value, takes a block from the rig and calls Touch. Results
 * that come at once are read straight away, while the lose panel and the token's animation are
 * read after counted frames, at 60 to the second. Values such as the spawn counter are noted
 * before the touch, since the touch may change them.
 */
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

public class PlayerContactTests
{
    static readonly Color Blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Red subtracts and green adds. 3 - 5 gives -2, which loses and is shown as 0, while 5 - 5
    /// gives exactly 0 and plays on. 4 + 12 gives 16, which also takes the token from one digit to
    /// two.
    /// </summary>
    [Theory]
    // value, block, red, value after, lost
    [InlineData(3, 5, true, 0, true)]
    [InlineData(5, 5, true, 0, false)]
    [InlineData(6, 5, true, 1, false)]
    [InlineData(0, 1, true, 0, true)]
    [InlineData(4, 12, false, 16, false)]
    public void A_block_changes_the_number_and_a_number_below_zero_loses_after_a_second(int value, int block, bool red, int after, bool lost)
    {
        using var rig = new PlayerRig();
        rig.EnsureEndPanels();
        var gm = rig.Manager;
        rig.Player.playerValue = value;
        // Set by hand so that the check after the touch can tell a loss, which clears the flag,
        // from a survival, which leaves it set.
        GlobalValues.isStart = true;
        gm.speed = 0f;
        // The counter and the offset are read before the touch, because the checks compare the
        // replaced block with the row that was next at that moment.
        int counter = gm.counter;
        float ahead = gm.digitsOffset;
        var b = rig.Block(block, red);

        rig.Touch(b);

        Assert.Equal(after, rig.Player.playerValue);
        Assert.Equal(lost, !rig.Token.ActiveSelf);
        Assert.Equal(!lost, GlobalValues.isStart);
        // The token shows its number in green; a loss shows 0.
        Assert.Equal(NumberNames.BlockName(false, after), rig.Token.Name);
        Assert.Equal(NumberNames.NumberText(after).Length, rig.Token.ChildCount);
        // The passed block is replaced ahead: it is the first block of the next row (or waits in the pool for it).
        Assert.Equal(counter + 1, gm.counter);
        Assert.False(b.IsDestroyed);
        Assert.True(b.Transform.Parent == gm.garbageCollector2.Transform || b.Transform.LocalPosition.Z == ahead, $"block left at {b.Transform.LocalPosition}");

        // The two waits bracket one second, or 60 frames: after 56 the panel must still be hidden,
        // and after 62 it must show. The 120 frames further on catch a panel that comes late or
        // goes away.
        rig.Game.Frames(56);
        Assert.False(gm.losePanel!.ActiveSelf);
        rig.Game.Frames(6);
        Assert.Equal(lost, gm.losePanel.ActiveSelf);
        Assert.Equal(lost, gm.levelEndPanel!.ActiveSelf);
        Assert.False(gm.winPanel!.ActiveSelf);
        rig.Game.Frames(120);
        Assert.Equal(lost, gm.losePanel.ActiveSelf);
    }

    /// <summary>
    /// The value starts at 10 and the block is worth 4, so 14 means added and 6 means subtracted.
    /// The match is exact, including case, and the word before the flag makes no difference.
    /// </summary>
    [Theory]
    [InlineData("Add_False_4", 14)]
    [InlineData("Add_True_4", 6)]
    [InlineData("Add_false_4", 6)]
    [InlineData("Add_FALSE_4", 6)]
    [InlineData("Add__4", 6)]
    [InlineData("Add_Green_4", 6)]
    [InlineData("Number_False_4", 14)]
    public void Only_the_flag_False_adds_and_any_other_subtracts(string name, int after)
    {
        using var rig = new PlayerRig();
        rig.Player.playerValue = 10;
        var b = rig.Block(4, false);
        // The block is made green and renamed before the touch, so the result shows that the name
        // at the moment of contact decides.
        b.Name = name;
        rig.Touch(b);
        Assert.Equal(after, rig.Player.playerValue);
        Assert.Equal(1, rig.Plays(after > 10 ? rig.Sound.green : rig.Sound.red));
        Assert.Equal(0, rig.Plays(after > 10 ? rig.Sound.red : rig.Sound.green));
        Assert.Single(rig.Haptics.Pulses);
    }

    [Fact]
    public void A_block_without_a_value_in_its_name_is_logged_and_changes_nothing()
    {
        using var rig = new PlayerRig();
        rig.Player.playerValue = 7;
        var b = rig.Block(4, false);
        // The name stops after the flag, with no third part to read as a number. The contact must
        // end before the value or the spawn counter changes.
        b.Name = "Add_False";
        int counter = rig.Manager.counter;
        rig.Touch(b);
        Assert.Equal(7, rig.Player.playerValue);
        Assert.Equal(counter, rig.Manager.counter);
        Assert.True(rig.Game.Logged("the number block 'Add_False' has no value in its name"));
    }

    [Fact]
    public void Once_the_spawn_allowance_is_used_a_passed_block_is_destroyed_instead_of_coming_back()
    {
        using var rig = new PlayerRig();
        var gm = rig.Manager;
        // Puts the counter at its limit, so the next passed block has no allowance left to be
        // placed again.
        gm.counter = GlobalValues.SpwanLimit;
        rig.Player.playerValue = 20;
        int blocks = gm.digits.ChildCount;
        // The blocks go red, green, red, so the value runs 20, 17, 20, 17, and the number of
        // blocks falls by one each round.
        for (int i = 0; i < 3; i++)
        {
            var b = rig.Block(3, i % 2 == 0);
            rig.Touch(b);
            rig.Game.Frame();
            Assert.True(b.IsDestroyed);
            Assert.Equal(blocks - 1 - i, gm.digits.ChildCount);
        }
        Assert.Equal(GlobalValues.SpwanLimit, gm.counter);
        Assert.Equal(17, rig.Player.playerValue);
    }

    [Theory]
    [InlineData(false, 1.2f, 360f)]
    [InlineData(true, 0.8f, -360f)]
    public void A_block_spins_and_resizes_the_token_then_it_returns_to_normal(bool red, float scale, float turn)
    {
        using var rig = new PlayerRig();
        rig.Player.playerValue = 50;
        var burst = red ? rig.Player.redParticles! : rig.Player.greenParticles!;
        var other = red ? rig.Player.greenParticles! : rig.Player.redParticles!;
        rig.Touch(rig.Block(5, red));
        Assert.Equal(1, burst.PlayCount);
        Assert.Equal(0, other.PlayCount);
        Assert.Equal(rig.Token.Transform.Position, burst.Origin);
        // Seven frames are nearly half of the 15 in a quarter of a second, so the scale must be on
        // its way to 1.2 or 0.8 and the turn about half done.
        rig.Game.Frames(7);
        float halfway = rig.Token.Transform.LocalScale.X;
        Assert.True(red ? halfway < 1f : halfway > 1f, $"scale {halfway} halfway");
        // Seven frames of a quarter-second turn: about 7/15 of the way round, in the turn's direction.
        float expected = ((turn * 7f / 15f) % 360f + 360f) % 360f;
        // Both angles are brought into 0 to 360 before they are compared. A green turn expects 168
        // degrees, and a red one, at -168, becomes 192.
        float y = (rig.Token.Transform.LocalEulerAngles.Y % 360f + 360f) % 360f;
        Assert.InRange(y, expected - 15f, expected + 15f);
        // Eight more frames complete the 15, where the scale peaks. The 12 after that bring it
        // back to 1 with no rotation left over.
        rig.Game.Frames(8);
        Assert.Equal(scale, rig.Token.Transform.LocalScale.X, 2);
        rig.Game.Frames(12);
        Assert.Equal(1f, rig.Token.Transform.LocalScale.X, 3);
        Assert.Equal(Vector3.Zero, rig.Token.Transform.LocalEulerAngles);
    }
}
