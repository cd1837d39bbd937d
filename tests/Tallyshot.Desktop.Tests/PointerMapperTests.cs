using System.Numerics;
using Tallyshot.Desktop.Host;
using Xunit;

namespace Tallyshot.Desktop.Tests;

public class PointerMapperTests
{
    const float Dt = 0.1f;
    static readonly Vector2 Mouse = new(100, 200);

    [Fact]
    public void The_mouse_passes_through_with_its_edges_taken_frame_to_frame()
    {
        var m = new PointerMapper();
        Assert.Equal(new PointerFrame(Mouse, false, false, false), m.Next(Mouse, false, false, false, Dt));
        Assert.Equal(new PointerFrame(Mouse, true, false, true), m.Next(Mouse, true, false, false, Dt));
        Assert.Equal(new PointerFrame(Mouse + Vector2.UnitX, false, false, true), m.Next(Mouse + Vector2.UnitX, true, false, false, Dt));
        Assert.Equal(new PointerFrame(Mouse, false, true, false), m.Next(Mouse, false, false, false, Dt));
        Assert.Equal(new PointerFrame(Mouse, false, false, false), m.Next(Mouse, false, false, false, Dt));
    }

    [Fact]
    public void A_steering_key_drags_a_virtual_pointer_from_the_middle_and_lifts_it_when_released()
    {
        var m = new PointerMapper();
        var start = PointerMapper.KeyDragStart;
        Assert.Equal(new Vector2(540, 700), start);

        var press = m.Next(Mouse, false, false, true, Dt);
        Assert.Equal(new PointerFrame(start, true, false, true), press);
        Assert.True(m.KeyboardDragging);

        var right = m.Next(Mouse, false, false, true, Dt);
        Assert.Equal(new PointerFrame(start + new Vector2(140, 0), false, false, true), right);

        // Both keys held cancel out; left alone goes back.
        Assert.Equal(right.Position, m.Next(Mouse, false, true, true, Dt).Position);
        Assert.Equal(start, m.Next(Mouse, false, true, false, Dt).Position);

        var lift = m.Next(Mouse, false, false, false, Dt);
        Assert.Equal(new PointerFrame(start, false, true, false), lift);
        Assert.False(m.KeyboardDragging);
        Assert.Equal(new PointerFrame(Mouse, false, false, false), m.Next(Mouse, false, false, false, Dt));
    }

    [Fact]
    public void The_virtual_pointer_stays_on_screen_and_ignores_long_stalls()
    {
        var m = new PointerMapper();
        m.Next(Mouse, false, true, false, Dt);
        for (int i = 0; i < 20; i++) m.Next(Mouse, false, true, false, Dt);
        Assert.Equal(0f, m.Next(Mouse, false, true, false, Dt).Position.X);

        var n = new PointerMapper();
        n.Next(Mouse, false, false, true, Dt);
        // A 5 s stall moves it no further than the longest frame (0.1 s) would.
        Assert.Equal(540f + 140f, n.Next(Mouse, false, false, true, 5f).Position.X);
        Assert.Equal(680f, n.Next(Mouse, false, false, true, float.NaN).Position.X);
    }

    [Fact]
    public void Keys_do_not_start_a_drag_while_the_mouse_is_held_and_a_mouse_press_ends_a_keyboard_drag()
    {
        var m = new PointerMapper();
        m.Next(Mouse, true, false, false, Dt);
        var held = m.Next(Mouse, true, true, false, Dt);
        Assert.Equal(new PointerFrame(Mouse, false, false, true), held);
        Assert.False(m.KeyboardDragging);
        m.Next(Mouse, false, false, false, Dt);

        m.Next(Mouse, false, false, true, Dt);
        Assert.True(m.KeyboardDragging);
        var lifted = m.Next(Mouse, true, false, true, Dt);
        Assert.True(lifted.Up);
        Assert.False(lifted.Held);
        Assert.Equal(new PointerFrame(Mouse, true, false, true), m.Next(Mouse, true, false, true, Dt));
    }
}
