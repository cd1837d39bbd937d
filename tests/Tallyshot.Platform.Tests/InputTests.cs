/*
 * Checks how pointer and touch state set by the host changes as frames pass. A test sets the state
 * first, runs a frame, and reads what is left. Momentary states such as a press last until the
 * frame ends, while a hold stays until the host reports otherwise.
 */
using System.Numerics;
using Tallyshot.Platform.Input;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class InputTests
{
    [Fact]
    public void A_press_and_a_release_are_seen_for_one_frame_and_the_hold_as_the_host_reports_it()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var input = e.Input;
        input.SetPointer(new Vector2(100, 200), down: true, up: false, held: true);
        e.BeginFrame(1f / 60f);
        Assert.True(input.PointerDown);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(100, 200), input.PointerPosition);
        // Ending the frame clears the press but not the hold, which changes only with the next
        // SetPointer.
        e.EndFrame();
        Assert.False(input.PointerDown);
        Assert.True(input.PointerHeld);

        input.SetPointer(new Vector2(float.NaN, float.PositiveInfinity), down: false, up: true, held: false);
        Assert.Equal(Vector2.Zero, input.PointerPosition); // a broken position never reaches the scripts
        e.RunFrame();
        Assert.False(input.PointerUp);
    }

    [Fact]
    public void Touches_settle_after_a_frame_and_ended_ones_go()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var input = e.Input;
        input.SetTouches(new[]
        {
            new Touch(0, TouchPhase.Began, new Vector2(10, 10)),
            new Touch(1, TouchPhase.Moved, new Vector2(20, 20)),
            new Touch(2, TouchPhase.Ended, new Vector2(30, 30)),
        });
        Assert.Equal(3, input.TouchCount);
        // The frame's end turns Began and Moved into Stationary and drops the Ended touch, so
        // three touches become two.
        e.RunFrame();
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(1).Phase);
        Assert.Equal(1, input.GetTouch(1).FingerId);

        // Two touches are still down, but with multi-touch off just the first is visible. Index 1,
        // valid a moment ago, is now out of range.
        input.MultiTouchEnabled = false;
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(0, input.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(-1));
    }
}
