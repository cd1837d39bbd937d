/*
 * Checks routines and delayed calls by running whole frames and comparing a journal whose lines
 * carry the frame they were written in, such as "ping@30". Each test starts a new engine, so
 * frames count from 0 and RunFrame moves on by 1/60 s, which turns a wait in seconds into an exact
 * frame number. A routine's first step runs inside StartRoutine, before any frame, and later steps
 * run as frames pass. Where a Recorder shares the stepper's journal, the order of lines also shows
 * where in the frame a step ran.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class RoutineTests
{
    [Fact]
    public void Starting_a_named_routine_a_thousand_times_allocates_nothing()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var script = new SceneObject("Pulser", e.Scenes.Active).AddComponent<ReusedRoutine>();
        // Ten rounds of warm-up, so that what the engine allocates on first use is not counted
        // below. A pulse takes its first step in StartRoutine, its second in the next frame and
        // finishes in the one after, so three frames leave one to spare.
        for (int i = 0; i < 10; i++) { script.StartRoutine(script.Pulse(), "Pulse"); e.RunFrame(); e.RunFrame(); e.RunFrame(); }

        // Counts only this thread's allocations, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // The pulse of the round before has already finished, so this also covers stopping a
            // name that is not running, which must cost nothing either.
            script.StopRoutine("Pulse");
            script.StartRoutine(script.Pulse(), "Pulse");
            e.RunFrame();
            e.RunFrame();
            e.RunFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // Ten warm-up rounds and 1000 measured ones: each pulse ran to its end, so the zero above
        // was not reached by skipping work.
        Assert.Equal(1010, script.Finished);
        Assert.Equal(0, e.ErrorCount);
    }

    /// <summary>
    /// Runs no frame itself, so whatever a test starts right after it is journaled at frame 0.
    /// </summary>
    static (Engine, Stepper) Setup()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var s = new SceneObject("Stepper", Engine.Current.Scenes.Active).AddComponent<Stepper>();
        return (e, s);
    }

    /// <summary>
    /// The expected frame is seconds / scale * 60 for game time and seconds * 60 for real time: one
    /// game second at scale 2 gives 1 / 2 * 60 = 30.
    /// </summary>
    public static TheoryData<float, bool, float, int> Waits => new()
    {
        // time scale, real seconds?, seconds, frame the routine resumes in (1/60 s frames)
        { 1f, false, 0.5f, 30 },
        { 0.5f, false, 1f, 120 },   // a game second takes two real seconds at half speed
        { 0.5f, true, 1f, 60 },
        { 2f, false, 1f, 30 },
        { 0f, true, 0.25f, 15 },     // real waits go on while the game is paused
        { 1f, false, 0f, 1 },        // no wait at all is the next frame
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_count_game_or_real_seconds(float scale, bool real, float seconds, int frame)
    {
        var (e, s) = Setup();
        e.Time.TimeScale = scale;
        s.StartRoutine(s.WaitOnce(real ? Wait.ForRealSeconds(seconds) : Wait.ForSeconds(seconds)));
        Assert.Equal("waiting@0", s.Journal.ToString()); // the first step runs at once
        // Stops at the second journal line. The limit of 400 frames, well above the longest row's
        // 120, makes a wait that never ends fail the check below and not hang the run.
        for (int i = 0; i < 400 && s.Journal.Lines.Count < 2; i++) e.RunFrame();
        Assert.Equal("waiting@0 resumed@" + frame, s.Journal.ToString());
    }

    [Fact]
    public void Next_frame_resumes_after_the_updates_of_the_next_frame()
    {
        var (e, s) = Setup();
        var j = s.Journal;
        var r = Recorder.On(new SceneObject("R", Engine.Current.Scenes.Active), j, "r");
        r.DuringUpdate = static rec =>
        {
            // Cleared first so that the routine is started once only; otherwise the update of
            // frame 2 would start another.
            rec.DuringUpdate = null;
            rec.StartRoutine(Steps(rec.Journal, rec.Engine));
        };
        e.RunFrame();
        e.RunFrame();
        // step1 stands between r.update and r.after of frame 1 because StartRoutine ran it on the
        // spot. step2 comes after r.update of frame 2 but before r.after, so routines resume
        // between the two passes.
        Assert.Equal("r.create r.start r.update step1@1 r.after r.update step2@2 r.after", j.ToString());

        static IEnumerator<Wait> Steps(Journal j, Engine e)
        {
            j.Add("step1@" + e.Time.FrameCount);
            yield return Wait.NextFrame;
            j.Add("step2@" + e.Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_started_and_stopped_by_its_name_ends_cleanly()
    {
        var (e, s) = Setup();
        var handle = s.StartRoutine(s.Count(5), "Count");
        Assert.True(handle.IsRunning);
        Assert.Equal("Count", handle.Name);
        Assert.True(e.Routines.IsRunning(s, "Count"));
        e.RunFrame();
        e.RunFrame();
        s.StopRoutine("Count");
        e.RunFrame();
        // Only three of the five counts ran, yet count.end is there: a stopped routine still gets
        // to do its closing work.
        Assert.Equal("count0@0 count1@1 count2@2 count.end", s.Journal.ToString());
        Assert.False(handle.IsRunning);
        Assert.Equal(0, e.Routines.Count);

        s.Journal.Clear();
        // Three frames have passed and the frame count was not reset, so this run begins at
        // count0@3 although its journal is empty.
        s.StartRoutine(s.Count(1), "Count");
        e.RunFrame();
        e.RunFrame();
        Assert.Equal("count0@3 count.end", s.Journal.ToString()); // one that runs out ends by itself
        Assert.Equal(0, e.ErrorCount);
    }

    public static TheoryData<string, bool> OwnerChanges => new()
    {
        { "deactivate", false },
        { "deactivate parent", false },
        { "destroy", false },
        { "destroy parent", false },
        { "disable script", true }, // a disabled script's routines go on, as long as its object is active
    };

    [Theory]
    [MemberData(nameof(OwnerChanges))]
    public void Routines_end_when_their_owner_is_deactivated_or_destroyed(string change, bool keepsRunning)
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("Parent", Engine.Current.Scenes.Active);
        var obj = new SceneObject("Obj", parent);
        var s = obj.AddComponent<Stepper>();
        // A hundred counts are far more than the frames run here, so if the routine ends, the
        // change to its owner ended it.
        var handle = s.StartRoutine(s.Count(100), "Count");
        e.RunFrame();
        switch (change)
        {
            case "deactivate": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": obj.Destroy(); break;
            case "destroy parent": parent.Destroy(); break;
            default: s.Enabled = false; break;
        }
        // With the frame before the change these make three, so a routine that keeps running has
        // reached count3@3.
        e.RunFrame();
        e.RunFrame();
        Assert.Equal(keepsRunning, handle.IsRunning);
        if (!keepsRunning)
        {
            Assert.EndsWith("count.end", s.Journal.ToString(), StringComparison.Ordinal);
            // Remembered before the objects are switched on again; one more line after the next
            // frame would mean the routine had been revived.
            int lines = s.Journal.Lines.Count;
            if (!obj.IsDestroyed) obj.SetActive(true);
            parent.SetActive(true);
            e.RunFrame();
            Assert.Equal(lines, s.Journal.Lines.Count); // coming back does not revive it
        }
        else Assert.Contains("count3@3", s.Journal.Lines);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_a_logged_error()
    {
        var (e, s) = Setup();
        s.SceneObject.SetActive(false);
        // The start does not throw: the caller gets a handle that is not running, and the engine
        // logs one error.
        var handle = s.StartRoutine(s.WaitOnce(Wait.NextFrame));
        Assert.False(handle.IsRunning);
        Assert.Equal(1, e.ErrorCount);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_and_the_frame_goes_on()
    {
        var (e, s) = Setup();
        var j = s.Journal;
        Recorder.On(new SceneObject("R", Engine.Current.Scenes.Active), j, "r");
        var handle = s.StartRoutine(Throwing(j));
        e.RunFrame();
        e.RunFrame();
        Assert.False(handle.IsRunning);
        Assert.Equal(1, e.ErrorCount);
        // The routine throws when it resumes in frame 1. Two r.after lines in two frames show that
        // the later pass still ran in the very frame that failed.
        Assert.Equal(2, j.Count("r.after"));

        static IEnumerator<Wait> Throwing(Journal j)
        {
            j.Add("before");
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void Delayed_calls_run_after_game_seconds_and_a_cancel_takes_every_equal_one()
    {
        var (e, s) = Setup();
        e.Time.TimeScale = 0.5f;
        var ping = ScriptCall.To(s, Stepper.PingLater);
        s.CallLater(ping, 0.25f);
        s.CallLater(ping, 1f);
        Assert.True(e.DelayedCalls.IsPending(ping));
        // Built anew and not taken from ping, so the cancel has to match by equality. It removes
        // both waiting calls, whatever their delays.
        s.CancelCall(ScriptCall.To(s, Stepper.PingLater)); // cancels both
        Assert.False(e.DelayedCalls.IsPending(ping));
        s.CallLater(ping, 0.25f);
        // At half speed 0.25 game seconds take 30 frames, hence ping@30. The cancelled one-second
        // call would have come due around frame 120, so the loop is long enough to show it if the
        // cancel had missed it.
        for (int i = 0; i < 120; i++) e.RunFrame();
        Assert.Equal("ping@30", s.Journal.ToString());
        Assert.False(e.DelayedCalls.IsPending(ping));
        Assert.Equal(0, e.DelayedCalls.Count);
    }

    /// <summary>
    /// A waiting call is found, and cancelled, only by a call equal to it: the same script, the
    /// same delegate and an equal argument. Each row schedules "ping" (or "note a") on the first
    /// stepper, then asks about and cancels the row's call.
    /// </summary>
    [Theory]
    [InlineData("the same call", true)]
    [InlineData("the same operation on another stepper", false)]
    [InlineData("the same operation through another delegate", false)]
    [InlineData("another operation", false)]
    [InlineData("the same operation with another argument", false)]
    [InlineData("the same operation with an equal argument", true)]
    public void A_delayed_call_is_found_and_cancelled_by_an_equal_call_only(string asked, bool matches)
    {
        var (e, s) = Setup();
        var other = new SceneObject("Other", e.Scenes.Active).AddComponent<Stepper>();
        // Rows that speak of an argument schedule NoteLater with "a", the others PingLater, so
        // each probe differs from the waiting call in one respect at most, or in the operation
        // itself.
        bool withArgument = asked.Contains("argument", StringComparison.Ordinal);
        var waiting = withArgument ? ScriptCall.To(s, Stepper.NoteLater, "a") : ScriptCall.To(s, Stepper.PingLater);
        // The lambda also pings, but it is another delegate, so the calls are not equal. The
        // string made at run time is a different object from the literal "a", so that row passes
        // only if arguments are compared by value and not by reference.
        var probe = asked switch
        {
            "the same call" => ScriptCall.To(s, Stepper.PingLater),
            "the same operation on another stepper" => ScriptCall.To(other, Stepper.PingLater),
            "the same operation through another delegate" => ScriptCall.To(s, static t => t.Ping()),
            "another operation" => ScriptCall.To(s, Stepper.FailLater),
            "the same operation with another argument" => ScriptCall.To(s, Stepper.NoteLater, "b"),
            _ => ScriptCall.To(s, Stepper.NoteLater, new string('a', 1)),
        };
        s.CallLater(waiting, 0.1f);
        Assert.Equal(matches, e.DelayedCalls.IsPending(probe));
        Assert.Equal(matches, waiting == probe);
        // Cancelling a call that matches nothing must leave the waiting one alone. It then fires
        // in frame 6, as 0.1 s is six frames, and the ten frames below leave room for that.
        e.DelayedCalls.Cancel(probe);
        for (int i = 0; i < 10; i++) e.RunFrame();
        Assert.Equal(matches ? "" : withArgument ? "a@6" : "ping@6", s.Journal.ToString());
        Assert.Empty(other.Journal.Lines);
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void A_delayed_call_passes_its_argument_and_one_that_throws_is_reported_while_the_frame_goes_on()
    {
        var (e, s) = Setup();
        var j = s.Journal;
        Recorder.On(new SceneObject("R", e.Scenes.Active), j, "r");
        // Both calls have no delay, so they come due in the same frame, with the failing one
        // scheduled first.
        s.CallLater(ScriptCall.To(s, Stepper.FailLater), 0f);
        s.CallLater(ScriptCall.To(s, Stepper.NoteLater, "after"), 0f);
        e.RunFrame();
        // Expects exactly one entry at error level; entries at other levels do not matter. The
        // message must name the script and its object, so that a failing call can be traced to its
        // owner.
        var error = Assert.Single(e.LogBook.Snapshot(), l => l.Level == LogLevel.Error);
        Assert.StartsWith("System.InvalidOperationException: outer failure", error.Exception, StringComparison.Ordinal);
        Assert.Contains("Stepper on 'Stepper'", error.Message, StringComparison.Ordinal);
        // The call after the failing one still ran, and so did the rest of the frame.
        Assert.Contains("after@1", j.Lines);
        Assert.Equal(1, j.Count("r.after"));
        Assert.Equal(1, e.ErrorCount);
    }

    [Theory]
    [InlineData("its object")]
    [InlineData("its object's parent")]
    public void A_delayed_call_for_a_destroyed_script_is_dropped(string destroyed)
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("Parent", e.Scenes.Active);
        var s = new SceneObject("Stepper", parent).AddComponent<Stepper>();
        s.CallLater(ScriptCall.To(s, Stepper.PingLater), 0.1f);
        (destroyed == "its object" ? s.SceneObject : parent).Destroy();
        // The call would be due in frame 6, so 20 frames go well past it. An empty journal with no
        // error means it was dropped silently, and the count of 0 that it does not linger in the
        // list.
        for (int i = 0; i < 20; i++) e.RunFrame();
        Assert.Empty(s.Journal.Lines);
        Assert.Equal(0, e.DelayedCalls.Count);
        Assert.Equal(0, e.ErrorCount);
    }

    public static TheoryData<string, bool> EndOfFrameWaits => new()
    {
        { "end of frame", true },
        { "next frame", false },
        { "game seconds", false },
    };

    /// <summary>The window keeps a copy of a frame only when a routine waits for its end (it may read the picture then).</summary>
    [Theory]
    [MemberData(nameof(EndOfFrameWaits))]
    public void A_routine_waiting_for_the_end_of_the_frame_is_seen_until_it_resumes(string kind, bool seen)
    {
        var (e, s) = Setup();
        Assert.False(e.Routines.AnyWaitingForEndOfFrame);
        var wait = kind switch { "end of frame" => Wait.EndOfFrame, "next frame" => Wait.NextFrame, _ => Wait.ForSeconds(1f) };
        s.StartRoutine(s.WaitOnce(wait));
        // The frame is split in two here because the flag has to be read between its start and its
        // end; RunFrame would give no chance to look.
        e.BeginFrame(1f / 60f);
        Assert.Equal(seen, e.Routines.AnyWaitingForEndOfFrame);
        e.EndFrame();
        // Resumed at the end of that frame (or waiting on something else), it is not waiting for the next frame's end.
        Assert.False(e.Routines.AnyWaitingForEndOfFrame);
        // A wait for the end of the frame that begins before the first frame resumes at the end of
        // frame 1, not at once.
        if (seen) Assert.Equal("waiting@0 resumed@1", s.Journal.ToString());
    }
}
