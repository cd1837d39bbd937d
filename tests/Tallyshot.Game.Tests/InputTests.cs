/*
 * Drives a level with a scripted pointer and checks what two input readers make of it: sideways
 * travel per frame from TouchControl, and taps or swipes from InputController. Each test opens its
 * own level, sets the pointer, runs a frame and only then asserts. The readers are reached through
 * a static instance, so each test fetches them after opening the level.
 */
using System.Numerics;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Input;
using Xunit;

namespace Tallyshot.Game.Tests;

public class InputTests
{
    static readonly Vector2 Start = new(540, 700);

    static GameDriver Level() => TestLevel.Open();

    [Fact]
    public void Steering_reports_the_sideways_travel_of_each_frame_and_nothing_when_still_or_lifted()
    {
        using var game = Level();
        var touch = TouchControl.instance!;
        game.PointerDown(Start);
        game.Frame();
        Assert.True(touch.IsTouch);
        Assert.Equal(0f, touch.finalPos);
        // The 12 units of vertical movement must not show in the result.
        game.PointerMove(Start + new Vector2(30, 12));
        game.Frame();
        Assert.Equal(30f, touch.finalPos);
        game.Frame();
        Assert.Equal(0f, touch.finalPos);
        // Offsets count from Start, not from the last position, so this frame's travel is 10 - 30
        // = -20.
        game.PointerMove(Start + new Vector2(10, 0));
        game.Frame();
        Assert.Equal(-20f, touch.finalPos);
        game.PointerUp();
        game.Frame();
        Assert.False(touch.IsTouch);
        game.PointerMove(Start + new Vector2(300, 0));
        game.Frame();
        Assert.Equal(0f, touch.finalPos);
    }

    /// <summary>
    /// The threshold applies to the drag's length: (100, 100) is about 141 long and swipes, though
    /// neither axis passes 125. Equal axes go to vertical, while (90, -89), about 127 long, is
    /// horizontal by one unit.
    /// </summary>
    [Theory]
    [InlineData(125, 0, "none")]
    [InlineData(126, 0, "right")]
    [InlineData(-126, 0, "left")]
    [InlineData(0, 126, "up")]
    [InlineData(0, -126, "down")]
    [InlineData(100, 100, "up")]
    [InlineData(-100, -100, "down")]
    [InlineData(90, -89, "right")]
    public void A_drag_is_a_swipe_only_past_the_threshold_and_a_diagonal_counts_as_vertical(float dx, float dy, string expected)
    {
        using var game = Level();
        var gestures = InputController.instance!;
        game.PointerDown(Start);
        game.Frame();
        Assert.True(gestures.Tap);
        game.PointerMove(Start + new Vector2(dx, dy));
        game.Frame();
        string seen = gestures.SwipeRight ? "right" : gestures.SwipLeft ? "left" : gestures.SwipeUp ? "up" : gestures.SwipeDown ? "down" : "none";
        Assert.Equal(expected, seen);
        // Tap lasts only for the frame of the press, so it is gone here even when no swipe was
        // seen.
        Assert.False(gestures.Tap);
    }

    [Fact]
    public void After_a_swipe_the_press_is_used_up_until_the_finger_lifts()
    {
        using var game = Level();
        var gestures = InputController.instance!;
        game.PointerDown(Start);
        game.Frame();
        game.PointerMove(Start + new Vector2(200, 0));
        game.Frame();
        Assert.True(gestures.SwipeRight);
        Assert.False(gestures.IsDragging);
        // Offsets run from 300 to 700, so a press that still counted would swipe again.
        for (int i = 1; i <= 5; i++)
        {
            game.PointerMove(Start + new Vector2(200 + 100 * i, 0));
            game.Frame();
            Assert.False(gestures.SwipeRight || gestures.SwipLeft || gestures.SwipeUp || gestures.SwipeDown || gestures.Tap);
        }
        game.PointerUp();
        game.Frame();
        game.PointerDown(Start);
        game.Frame();
        Assert.True(gestures.Tap);
    }

    [Fact]
    public void A_press_that_ends_before_the_threshold_is_only_a_tap()
    {
        using var game = Level();
        var gestures = InputController.instance!;
        game.PointerDown(Start);
        game.Frame();
        Assert.True(gestures.Tap);
        // About 72 long, well under the threshold.
        game.PointerMove(Start + new Vector2(60, 40));
        game.Frame();
        game.PointerUp();
        game.Frame();
        Assert.False(gestures.Tap || gestures.SwipeRight || gestures.SwipeUp);
        Assert.Equal(Vector2.Zero, gestures.SwipeDelta);
        Assert.False(gestures.IsDragging);
    }
}
