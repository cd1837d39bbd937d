/*
 * Drives a pointer over panel buttons and checks their scale after set numbers of frames. One test
 * presses a button at rest; the other presses one whose entrance animation is still running.
 */
using System.Numerics;
using Xunit;

namespace Tallyshot.Game.Tests;

public class PressPulseTests
{
    [Fact]
    public void A_pressed_button_swells_a_little_and_settles_back_at_its_own_scale()
    {
        using var rig = new PanelRig();
        var button = rig.Game.Find("Canvas/boosters/fireRangeBtn");
        var at = button.Transform.Position;
        rig.Game.PointerDown(new Vector2(at.X, at.Y));
        rig.Game.Frames(4);
        float swollen = button.Transform.LocalScale.X;
        Assert.InRange(swollen, 1.02f, 1.08f);
        rig.Game.PointerUp();
        rig.Game.Frames(15);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_button_that_is_popping_in_is_left_to_its_entrance()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        gm.DisplayWinPanel();
        // "No thanks" grows to 0.9 from 3 s to 3.8 s; a press halfway must not leave it elsewhere.
        rig.Game.Frames(205);
        var at = gm.noThanksBtn!.Transform.Position;
        rig.Game.PointerDown(new Vector2(at.X, at.Y));
        rig.Game.Frame();
        // With the frame before, this moves the clock from about 3.42 s to 4.43 s, past the
        // entrance's end, so a press that disturbed it would show as a scale other than 0.9.
        rig.Game.Frames(60);
        Assert.Equal(new Vector3(0.9f), gm.noThanksBtn.Transform.LocalScale);
    }
}
