/*
 * Checks how PointerMapper turns each frame's mouse button and steering keys into one pointer that
 * goes down, is held and comes up. Each test feeds a fresh mapper a run of Next calls whose order
 * matters, because the mapper carries over whether the pointer was held, where a keyboard drag has
 * got to and which part of a click is still to be reported. Expected frames list position, down,
 * up and held, in that order.
 */
using System.Numerics;
using Tallyshot.Desktop.Host.Input;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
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

        // The first frame with a key only presses, at the start point; the 140 units of movement
        // per 0.1 s begin with the next frame.
        var press = m.Next(Mouse, false, false, true, Dt);
        Assert.Equal(new PointerFrame(start, true, false, true), press);
        Assert.True(m.KeyboardDragging);

        var right = m.Next(Mouse, false, false, true, Dt);
        Assert.Equal(new PointerFrame(start + new Vector2(140, 0), false, false, true), right);

        // Both keys held cancel out; left alone goes back.
        Assert.Equal(right.Position, m.Next(Mouse, false, true, true, Dt).Position);
        // One step left from 680 is 540, the start again.
        Assert.Equal(start, m.Next(Mouse, false, true, false, Dt).Position);

        // The lift is reported where the drag ended, and only the frame after it returns to the
        // mouse's position.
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
        // Twenty steps of 140 far exceed the 540 units to the left edge, so X must stop at 0 and
        // not go negative.
        for (int i = 0; i < 20; i++) m.Next(Mouse, false, true, false, Dt);
        Assert.Equal(0f, m.Next(Mouse, false, true, false, Dt).Position.X);

        var n = new PointerMapper();
        n.Next(Mouse, false, false, true, Dt);
        // A 5 s stall moves it no further than the longest frame (0.1 s) would.
        Assert.Equal(540f + 140f, n.Next(Mouse, false, false, true, 5f).Position.X);
        // A frame time of NaN moves nothing: X stays at 680 and does not become NaN itself, which
        // would spoil each later sum.
        Assert.Equal(680f, n.Next(Mouse, false, false, true, float.NaN).Position.X);
    }

    [Fact]
    public void Keys_do_not_start_a_drag_while_the_mouse_is_held_and_a_mouse_press_ends_a_keyboard_drag()
    {
        var m = new PointerMapper();
        m.Next(Mouse, true, false, false, Dt);
        // The mouse's press simply goes on: no second down, and no jump to the virtual pointer's
        // start.
        var held = m.Next(Mouse, true, true, false, Dt);
        Assert.Equal(new PointerFrame(Mouse, false, false, true), held);
        Assert.False(m.KeyboardDragging);
        m.Next(Mouse, false, false, false, Dt);

        m.Next(Mouse, false, false, true, Dt);
        Assert.True(m.KeyboardDragging);
        // The frame in which the mouse goes down only lifts the keyboard drag; the mouse's own
        // press follows one frame later, although the right key is still held.
        var lifted = m.Next(Mouse, true, false, true, Dt);
        Assert.True(lifted.Up);
        Assert.False(lifted.Held);
        Assert.Equal(new PointerFrame(Mouse, true, false, true), m.Next(Mouse, true, false, true, Dt));
    }

    // Each frame: whether button 0 is down at the frame, and whether it went down / up since the last frame.
    public static TheoryData<string, (bool Held, bool Pressed, bool Released)[], string> QuickClicks() => new()
    {
        { "a click between two frames", [(false, true, true), (false, false, false), (false, false, false)], "D U -" },
        { "two quick clicks in a row", [(false, true, true), (false, true, true), (false, false, false), (false, false, false)], "D U D U" },
        { "a quick click, then a press held", [(false, true, true), (true, true, false), (true, false, false), (false, false, true)], "D U D U" },
        { "held, let go and pressed again between frames", [(true, true, false), (true, true, true), (true, false, false), (false, false, true)], "D U D U" },
        { "held, let go and clicked quickly", [(true, true, false), (false, true, true), (false, false, false), (false, false, false)], "D U D U" },
        { "an ordinary click over frames", [(true, true, false), (true, false, false), (false, false, true), (false, false, false)], "D - U -" },
        { "a window that cannot tell (no edges given)", [(true, false, false), (false, false, false), (false, false, false)], "D U -" },
    };

    [Theory]
    [MemberData(nameof(QuickClicks))]
    public void A_press_and_release_between_two_frames_count_as_a_press_then_a_release(string name, (bool Held, bool Pressed, bool Released)[] frames, string expected)
    {
        var m = new PointerMapper();
        var seen = new List<string>();
        bool held = false;
        foreach (var f in frames)
        {
            // One frame reports at most one edge, so the rest wait: two quick clicks bring four
            // edges in the first two frames, and they come out as D, U, D, U over four.
            var p = m.Next(Mouse, f.Held, false, false, Dt, f.Pressed, f.Released);
            Assert.False(p.Down && p.Up, $"{name}: a press and a release in one frame");
            // Held must agree with the edges: true on a press, or when the last frame was held and
            // this one has no release.
            Assert.Equal(p.Down || (held && !p.Up), p.Held);
            held = p.Held;
            seen.Add(p.Down ? "D" : p.Up ? "U" : "-");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_quick_click_ends_a_keyboard_drag_and_then_counts()
    {
        var m = new PointerMapper();
        Assert.True(m.Next(Mouse, false, false, true, Dt).Down);
        // Three edges are owed here: the drag's lift now, then the click's press and its release
        // on the next two frames, at the mouse's position.
        var lift = m.Next(Mouse, false, false, true, Dt, pressedSince: true, releasedSince: true);
        Assert.Equal(new PointerFrame(PointerMapper.KeyDragStart, false, true, false), lift);
        Assert.Equal(new PointerFrame(Mouse, true, false, true), m.Next(Mouse, false, false, true, Dt));
        Assert.Equal(new PointerFrame(Mouse, false, true, false), m.Next(Mouse, false, false, false, Dt));
    }
}
