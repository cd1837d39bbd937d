using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class RoutineTests
{
    [Fact]
    public void Starting_a_routine_by_name_a_thousand_times_allocates_nothing()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var script = new SceneObject("Pulser", e.Scenes.Active).AddComponent<ReusedRoutine>();
        for (int i = 0; i < 10; i++) { script.StartRoutine("Pulse"); e.RunFrame(); e.RunFrame(); e.RunFrame(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            script.StopRoutine("Pulse");
            script.StartRoutine("Pulse");
            e.RunFrame();
            e.RunFrame();
            e.RunFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.Equal(1010, script.Finished);
        Assert.Equal(0, e.ErrorCount);
    }

    static (Engine, Stepper) Setup()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var s = new SceneObject("Stepper", Engine.Current.Scenes.Active).AddComponent<Stepper>();
        return (e, s);
    }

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
            rec.DuringUpdate = null;
            rec.StartRoutine(Steps(rec.Journal, rec.Engine));
        };
        e.RunFrame();
        e.RunFrame();
        Assert.Equal("r.create r.start r.update step1@1 r.after r.update step2@2 r.after", j.ToString());

        static IEnumerator<Wait> Steps(Journal j, Engine e)
        {
            j.Add("step1@" + e.Time.FrameCount);
            yield return Wait.NextFrame;
            j.Add("step2@" + e.Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_started_and_stopped_by_name_ends_cleanly()
    {
        var (e, s) = Setup();
        var handle = s.StartRoutine("Count", 5);
        Assert.NotNull(handle);
        Assert.True(handle.Value.IsRunning);
        Assert.Equal("Count", handle.Value.Name);
        Assert.True(e.Routines.IsRunning(s, "Count"));
        e.RunFrame();
        e.RunFrame();
        s.StopRoutine("Count");
        e.RunFrame();
        Assert.Equal("count0@0 count1@1 count2@2 count.end", s.Journal.ToString());
        Assert.False(handle.Value.IsRunning);
        Assert.Equal(0, e.Routines.Count);

        s.Journal.Clear();
        s.StartRoutine("Count", 1);
        e.RunFrame();
        e.RunFrame();
        Assert.Equal("count0@3 count.end", s.Journal.ToString()); // one that runs out ends by itself
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void A_routine_name_with_two_forms_picks_the_one_that_fits_the_argument()
    {
        var (e, s) = Setup();
        s.StartRoutine("Blink");
        s.StartRoutine("Blink", 2);
        e.RunFrame();
        Assert.Equal("blink blink0 blink1", s.Journal.ToString());
        Assert.Equal(0, e.ErrorCount);
    }

    [Theory]
    [InlineData("NoSuchRoutine")]
    [InlineData("Ping")] // an operation, not a routine
    public void Starting_an_unknown_routine_is_a_logged_error(string name)
    {
        var (e, s) = Setup();
        Assert.Null(s.StartRoutine(name));
        e.RunFrame();
        Assert.Equal(1, e.ErrorCount);
        Assert.Contains(e.LogBook.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains(name, StringComparison.Ordinal));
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
        var handle = s.StartRoutine("Count", 100)!.Value;
        e.RunFrame();
        switch (change)
        {
            case "deactivate": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": obj.Destroy(); break;
            case "destroy parent": parent.Destroy(); break;
            default: s.Enabled = false; break;
        }
        e.RunFrame();
        e.RunFrame();
        Assert.Equal(keepsRunning, handle.IsRunning);
        if (!keepsRunning)
        {
            Assert.EndsWith("count.end", s.Journal.ToString(), StringComparison.Ordinal);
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
        Assert.Equal(2, j.Count("r.after"));

        static IEnumerator<Wait> Throwing(Journal j)
        {
            j.Add("before");
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void Delayed_calls_run_by_name_after_game_seconds()
    {
        var (e, s) = Setup();
        e.Time.TimeScale = 0.5f;
        s.CallLater(nameof(Stepper.Ping), 0.25f);
        s.CallLater(nameof(Stepper.Ping), 1f);
        s.CancelCall(nameof(Stepper.Ping)); // cancels both
        s.CallLater(nameof(Stepper.Ping), 0.25f);
        for (int i = 0; i < 120; i++) e.RunFrame();
        Assert.Equal("ping@30", s.Journal.ToString());
        Assert.Equal(0, e.DelayedCalls.Count);
    }

    [Theory]
    [InlineData("NoSuchOperation")]
    [InlineData("Bump")] // takes its value by reference
    public void A_delayed_call_to_an_unknown_name_is_a_logged_error_and_the_frame_goes_on(string name)
    {
        var (e, s) = Setup();
        var j = s.Journal;
        Recorder.On(new SceneObject("R", Engine.Current.Scenes.Active), j, "r");
        s.CallLater(name, 0f);
        s.CallLater(nameof(Stepper.Ping), 0f);
        e.RunFrame();
        e.RunFrame();
        Assert.Equal(1, e.ErrorCount);
        var error = Assert.Single(e.LogBook.Snapshot(), l => l.Level == LogLevel.Error);
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
        Assert.Contains("Stepper", error.Message, StringComparison.Ordinal);
        Assert.Contains("ping@1", j.Lines);
        Assert.Equal(2, j.Count("r.after"));
    }

    [Fact]
    public void A_delayed_call_that_throws_reports_its_own_exception_and_one_for_a_destroyed_object_is_dropped()
    {
        var (e, s) = Setup();
        s.CallLater(nameof(Stepper.Fail), 0f);
        e.RunFrame();
        var error = Assert.Single(e.LogBook.Snapshot(), l => l.Level == LogLevel.Error);
        Assert.StartsWith("System.InvalidOperationException: outer failure", error.Exception, StringComparison.Ordinal);

        s.CallLater(nameof(Stepper.Ping), 0.1f);
        s.SceneObject.Destroy();
        for (int i = 0; i < 20; i++) e.RunFrame();
        Assert.Empty(s.Journal.Lines);
        Assert.Equal(1, e.ErrorCount);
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
        e.BeginFrame(1f / 60f);
        Assert.Equal(seen, e.Routines.AnyWaitingForEndOfFrame);
        e.EndFrame();
        // Resumed at the end of that frame (or waiting on something else), it is not waiting for the next frame's end.
        Assert.False(e.Routines.AnyWaitingForEndOfFrame);
        if (seen) Assert.Equal("waiting@0 resumed@1", s.Journal.ToString());
    }
}
