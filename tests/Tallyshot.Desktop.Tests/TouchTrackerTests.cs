/*
 * Feeds a TouchTracker the fingers that are down, frame by frame, and checks the phase it reports
 * for each. The tracker keeps the fingers between calls, so each Next is judged against the calls
 * before it and their order matters. The optional second pair of lists holds taps that began and
 * ended between two frames.
 */
using System.Numerics;
using Tallyshot.Desktop.Host.Input;
using Tallyshot.Platform.Input;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class TouchTrackerTests
{
    [Fact]
    public void Touches_begin_move_stay_and_end_once()
    {
        var t = new TouchTracker();
        Vector2 a = new(10, 20), b = new(30, 40), a2 = new(15, 20);

        Assert.Equal([new Touch(0, TouchPhase.Began, a)], t.Next([0], [a]).ToArray());
        Assert.Equal([new Touch(0, TouchPhase.Stationary, a), new Touch(3, TouchPhase.Began, b)], t.Next([0, 3], [a, b]).ToArray());
        // The fingers come in the other order here: they are matched by id, not by index, and
        // reported in the order given. Finger 0 went from x 10 to 15, so it alone has moved.
        Assert.Equal([new Touch(3, TouchPhase.Stationary, b), new Touch(0, TouchPhase.Moved, a2)], t.Next([3, 0], [b, a2]).ToArray());
        // A lifted finger has no position any more, so it ends at its last known one, after those
        // still down.
        Assert.Equal([new Touch(3, TouchPhase.Stationary, b), new Touch(0, TouchPhase.Ended, a2)], t.Next([3], [b]).ToArray());
        Assert.Equal([new Touch(3, TouchPhase.Ended, b)], t.Next([], []).ToArray());
        Assert.Equal(0, t.Next([], []).Length);
    }

    [Fact]
    public void More_fingers_than_it_follows_are_ignored()
    {
        var t = new TouchTracker();
        var ids = Enumerable.Range(0, 14).ToArray();
        var positions = ids.Select(i => new Vector2(i, i)).ToArray();
        var first = t.Next(ids, positions).ToArray();
        Assert.Equal(TouchTracker.MaxTouches, first.Length);
        Assert.All(first, x => Assert.Equal(TouchPhase.Began, x.Phase));
        // The same 14 fingers again: those left out do not begin late.
        Assert.All(t.Next(ids, positions).ToArray(), x => Assert.Equal(TouchPhase.Stationary, x.Phase));
    }

    [Fact]
    public void A_tap_between_two_frames_begins_in_one_frame_and_ends_in_the_next()
    {
        var t = new TouchTracker();
        Vector2 a = new(10, 20), b = new(300, 400), c = new(50, 60);
        Assert.Equal([new Touch(2, TouchPhase.Began, a)], t.Next([], [], [2], [a]).ToArray());
        Assert.Equal([new Touch(2, TouchPhase.Ended, a)], t.Next([], []).ToArray());
        Assert.Empty(t.Next([], []).ToArray());

        // With another finger down, and a tap by the finger that is down (just that finger's touch).
        Assert.Equal([new Touch(0, TouchPhase.Began, b), new Touch(5, TouchPhase.Began, c)], t.Next([0], [b], [5, 0], [c, a]).ToArray());
        // Finger 0 was down at b, so its own tap at a was dropped and only finger 5 ends.
        Assert.Equal([new Touch(0, TouchPhase.Stationary, b), new Touch(5, TouchPhase.Ended, c)], t.Next([0], [b]).ToArray());
        Assert.Equal([new Touch(0, TouchPhase.Ended, b)], t.Next([], []).ToArray());
    }
}
