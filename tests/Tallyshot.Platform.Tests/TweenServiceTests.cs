/*
 * Runs tweens through a real engine, frame by frame, and checks where objects stand and which
 * calls were made at known frames. A test calls Fresh first, makes objects with Box, asks
 * engine.Tweens for a tween and steps time with Frames. Fresh sets the engine that Box and Frames
 * then reach through Engine.Current, so that order matters. TweenProbe is the witness: tweens call
 * it through its ScriptCalls, and it counts steps and completions. Frames last 1/60 second, so
 * half a second is 30 frames, and the expected values are fractions of that.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class TweenServiceTests
{
    const float Tol = 1e-4f;

    /// <summary>
    /// Gives the test its own engine, with frame count, error count and tween list starting anew.
    /// The exact frame numbers and counts asserted below depend on that.
    /// </summary>
    static Engine Fresh() => Engine.Start(new EngineOptions { Seed = 1 });

    /// <summary>
    /// Steps whichever engine was started last. The fixed step makes a frame count the same thing
    /// as a length of time: 15 frames are a quarter of a second.
    /// </summary>
    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Current.RunFrame(1f / 60f);
    }

    /// <summary>
    /// The probe sits on the object it is returned with, so destroying that object also takes the
    /// probe away. Tests that need a surviving witness make a second box.
    /// </summary>
    static (SceneObject Obj, TweenProbe Probe) Box(string name = "box")
    {
        var obj = new SceneObject(name, Engine.Current.Scenes.Active);
        return (obj, obj.AddComponent<TweenProbe>());
    }

    static void Near(float expected, float actual, float tol = Tol) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The sign is dropped because q and -q are the same turn. The margin lets through a difference
    /// of about half a degree.
    /// </summary>
    static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>Half a second, ending with a call to <paramref name="probe"/>.</summary>
    static TweenArgs HalfSecond(TweenProbe probe) => new(0.5f) { OnComplete = probe.DoneCall };

    /// <summary>
    /// A name added here needs a case in both switches of the test below: the first starts the
    /// tween, the second checks where it ended.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "Move", "MoveAxis", "MoveLocal", "Scale", "ScaleAxis", "RotateTo", "RotateAxisTo", "RotateBy", "Shake",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_reaches_its_end_value_at_its_time(string kind)
    {
        var engine = Fresh();
        var parent = new SceneObject("parent", Engine.Current.Scenes.Active);
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var (obj, probe) = Box();
        // Passing false keeps the local values, so the object ends up at (11, 0, 2) in the world
        // once its local place is set. The offset of 10 tells world moves from local ones.
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        obj.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
        var startPos = obj.Transform.Position;
        var startTurn = obj.Transform.LocalRotation;
        var tw = engine.Tweens;

        switch (kind)
        {
            case "Move": tw.Move(obj, new Vector3(1f, 2f, 3f), HalfSecond(probe)); break;
            case "MoveAxis": tw.MoveAxis(obj, Axis.Y, 4f, HalfSecond(probe)); break;
            case "MoveLocal": tw.MoveLocal(obj, new Vector3(-1f, 0f, 0f), HalfSecond(probe)); break;
            case "Scale": tw.Scale(obj, new Vector3(2f, 3f, 4f), HalfSecond(probe)); break;
            case "ScaleAxis": tw.ScaleAxis(obj, Axis.Z, 5f, HalfSecond(probe)); break;
            case "RotateTo": tw.RotateTo(obj, new Vector3(-70f, 350f, 0f), HalfSecond(probe)); break;
            case "RotateAxisTo": tw.RotateAxisTo(obj, Axis.Y, 90f, HalfSecond(probe)); break;
            case "RotateBy": tw.RotateBy(obj, Axis.Z, 90f, HalfSecond(probe)); break;
            case "Shake": tw.Shake(obj, Axis.X, 0.5f, HalfSecond(probe)); break;
        }

        // Stops one frame short to show that the tween neither ends early nor drops out of the
        // count, then runs the thirtieth frame, on which it must complete.
        Frames(29);
        Assert.Equal(0, probe.Completions);
        Assert.Equal(1, tw.CountFor(obj));
        Frames(1);
        Assert.Equal(1, probe.Completions);
        Assert.Equal(30, probe.CompletionFrame);
        Assert.Equal(0, tw.CountFor(obj));

        var t = obj.Transform;
        switch (kind)
        {
            // Move and MoveAxis aim at world values, so the parent's 10 does not show in the first
            // and stays in the untouched x of the second. MoveLocal aims at -1 beside the parent,
            // which is 9 in the world.
            case "Move": Near(new Vector3(1f, 2f, 3f), t.Position); break;
            case "MoveAxis": Near(new Vector3(11f, 4f, 2f), t.Position); break;
            case "MoveLocal": Near(new Vector3(9f, 0f, 0f), t.Position); break;
            case "Scale": Assert.Equal(new Vector3(2f, 3f, 4f), t.LocalScale); break;
            case "ScaleAxis": Assert.Equal(new Vector3(1f, 1f, 5f), t.LocalScale); break;
            // The target of 350 about y is checked as -10, the same turn.
            case "RotateTo": SameTurn(EulerMath.ToQuaternion(new Vector3(-70f, -10f, 0f)), t.Rotation); break;
            // Turning one axis must leave the 10 degrees about x as they were.
            case "RotateAxisTo": SameTurn(EulerMath.ToQuaternion(new Vector3(10f, 90f, 0f)), t.Rotation); break;
            // A quaternion product applies its right-hand factor first, so the quarter turn
            // happens in the object's own frame before the starting turn is applied.
            case "RotateBy":
                // About the object's own z, which is tipped by its 10 degrees about x.
                SameTurn(startTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), t.LocalRotation);
                break;
            case "Shake": Near(startPos, t.Position); break;
        }
    }

    [Fact]
    public void Progress_follows_elapsed_time_over_time_and_a_zero_time_jumps_to_the_end()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        // With no ease given the move is linear: after 15 of 60 frames it is at a quarter of 3,
        // which is 0.75, and after 30 at 1.5.
        engine.Tweens.MoveAxis(obj, Axis.X, 3f, new TweenArgs(1f));
        Frames(15);
        Near(0.75f, obj.Transform.Position.X);
        Frames(15);
        Near(1.5f, obj.Transform.Position.X);

        var (snap, snapProbe) = Box("snap");
        engine.Tweens.Scale(snap, new Vector3(3f), new TweenArgs(0f) { OnComplete = snapProbe.DoneCall });
        // A zero time does not write during the request itself. The end value and the completion
        // both come with the next frame, as for other tweens.
        Assert.Equal(Vector3.One, snap.Transform.LocalScale);
        Frames(1);
        Assert.Equal(new Vector3(3f), snap.Transform.LocalScale);
        Assert.Equal(1, snapProbe.Completions);
        Assert.Equal(0, probe.Completions);
    }

    [Fact]
    public void Nothing_changes_during_the_delay_and_the_start_is_read_when_it_ends()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f)
        {
            Delay = 0.5f, OnUpdate = probe.SteppedCall, OnComplete = probe.DoneCall,
        });
        // The delay is 30 frames. Frame 20 lies well inside it, and frame 29 below is the last one
        // before the move can begin, so neither may write a value or make a step call.
        Frames(20);
        Assert.Equal(0f, obj.Transform.Position.X);
        Assert.Equal(0, probe.Steps);
        // Moved by someone else during the delay: the tween starts from here.
        obj.Transform.Position = new Vector3(2f, 0f, 0f);
        Frames(9);
        Assert.Equal(2f, obj.Transform.Position.X);
        Assert.Equal(0, probe.Steps);
        // Frame 45 is half way through the move itself: from 2 to 1 that is 1.5. Had the start
        // been read when the tween was asked for, it would be 0.5.
        Frames(16);
        Near(1.5f, obj.Transform.Position.X);
        Assert.Equal(0, probe.Completions);
        Frames(15);
        Assert.Equal(1f, obj.Transform.Position.X);
        Assert.Equal(1, probe.Completions);
        // 30 frames of delay and 30 of moving: the delay adds to the time and is not taken out of
        // it.
        Assert.Equal(60, probe.CompletionFrame);
    }

    [Fact]
    public void Ping_pong_goes_to_the_end_and_back_for_ever()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { Loop = LoopType.PingPong, OnComplete = probe.DoneCall });
        // A full swing is 60 frames, so readings 15 frames apart fall on the middle and on both
        // turning points.
        float[] expected = [0.5f, 1f, 0.5f, 0f, 0.5f, 1f];
        foreach (float x in expected)
        {
            Frames(15);
            Near(x, obj.Transform.Position.X, 1e-3f);
        }
        // From frame 90, another 600 frames are ten whole swings, so the object must be back at 1.
        // The wider tolerance allows for rounding that builds up as frame times are added.
        Frames(600);
        Near(1f, obj.Transform.Position.X, 1e-3f);
        Assert.Equal(1, engine.Tweens.CountFor(obj));
        Assert.Equal(0, probe.Completions);
    }

    [Fact]
    public void Restart_jumps_back_to_the_start_for_ever()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { Loop = LoopType.Restart, OnComplete = probe.DoneCall });
        Frames(15);
        Near(0.5f, obj.Transform.Position.X, 1e-3f);
        // Frame 29 is the last before the jump. Frame 30 is not read, since rounding could put it
        // on either side.
        Frames(14);
        Near(29f / 30f, obj.Transform.Position.X, 1e-3f);
        // Frame 40 is 10 frames into the second round, hence 10/30. The time past the end must
        // carry over into the new round. The 600 frames after it are twenty whole rounds and must
        // bring back the same value.
        Frames(11);
        Near(10f / 30f, obj.Transform.Position.X, 1e-3f);
        Frames(600);
        Near(10f / 30f, obj.Transform.Position.X, 1e-3f);
        Assert.Equal(1, engine.Tweens.CountFor(obj));
        Assert.Equal(0, probe.Completions);
    }

    [Fact]
    public void Rotate_by_on_a_restart_loop_keeps_spinning()
    {
        var engine = Fresh();
        var (obj, _) = Box();
        // 360 degrees in 12 seconds is half a degree a frame. Start and end are the same
        // orientation, so the jump back at frame 720 cannot be seen, but the tween must follow the
        // angle: blending between two equal turns would not move at all.
        engine.Tweens.RotateBy(obj, Axis.Z, 360f, new TweenArgs(12f) { Loop = LoopType.Restart });
        Frames(180);
        Near(90f, obj.Transform.LocalEulerAngles.Z, 0.05f);
        // One whole round later the angle must be the same 90, and 180 frames after that it must
        // be 180, which shows the spin carrying on past the jump.
        Frames(720);
        Near(90f, obj.Transform.LocalEulerAngles.Z, 0.05f);
        Frames(180);
        Near(180f, obj.Transform.LocalEulerAngles.Z, 0.05f);
        Assert.Equal(1, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void The_update_call_follows_every_step_and_sees_the_new_value()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { OnUpdate = probe.SteppedCall });
        Frames(10);
        Assert.Equal(10, probe.Steps);
        // Exact equality holds because the step call comes after the new value is written. Called
        // before it, the probe would have seen the value of the frame before.
        Assert.Equal(obj.Transform.Position.X, probe.LastStepX);
        Near(10f / 30f, probe.LastStepX);
        engine.Tweens.Pause(obj);
        Frames(10);
        Assert.Equal(10, probe.Steps);
        engine.Tweens.Resume(obj);
        // 20 of the 30 frames were left after the pause, so the last 10 add no steps. The total of
        // 30 also shows that the finishing frame makes a step call of its own.
        Frames(30);
        Assert.Equal(30, probe.Steps);
        Assert.Equal(1f, probe.LastStepX);
    }

    [Fact]
    public void The_update_call_goes_to_the_script_it_names_on_another_object()
    {
        var engine = Fresh();
        var (_, probe) = Box("receiver");
        var moved = new SceneObject("moved", Engine.Current.Scenes.Active);
        // The moved object carries no probe. The call is bound to the script given in it, so the
        // tween must not look for the receiver on the object it moves.
        engine.Tweens.MoveAxis(moved, Axis.X, 1f, new TweenArgs(0.5f) { OnUpdate = probe.SteppedCall });
        Frames(5);
        Assert.Equal(5, probe.Steps);
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void Completion_calls_its_operation_with_its_argument_and_one_that_throws_is_reported()
    {
        var engine = Fresh();
        var (_, probe) = Box("receiver");
        var moved = new SceneObject("moved", Engine.Current.Scenes.Active);
        var payload = new SceneObject("payload", Engine.Current.Scenes.Active);
        // The failing end comes first: the other completion of the same frame still runs.
        engine.Tweens.Scale(moved, new Vector3(2f), new TweenArgs(0.25f) { OnComplete = ScriptCall.To(probe, static p => p.Fail()) });
        engine.Tweens.Scale(moved, new Vector3(2f), new TweenArgs(0.25f) { OnComplete = ScriptCall.To(probe, static (p, o) => p.DoneWith(o), payload) });
        // Both tweens last 0.25 seconds and so end on frame 15, in the order they were asked for.
        Frames(15);
        Assert.Equal(1, probe.Completions);
        Assert.Same(payload, probe.ReceivedObject);
        // The exception must be caught for that one call and logged once. The log entry names the
        // script and its object, so the culprit can be found, and holds the exception's type and
        // message.
        Assert.Equal(1, engine.ErrorCount);
        var error = Assert.Single(engine.LogBook.Snapshot(), l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);
        Assert.Contains("TweenProbe on 'receiver'", error.Message, StringComparison.Ordinal);
        Assert.StartsWith("System.InvalidOperationException: probe failure", error.Exception, StringComparison.Ordinal);
        // Running on shows that the finished tween is gone: a completion that failed is not tried
        // again.
        Frames(5);
        Assert.Equal(1, engine.ErrorCount);
    }

    /// <summary>The script a step or end call names goes while the tween runs on: its calls are dropped, quietly.</summary>
    [Theory]
    [InlineData("its object destroyed")]
    [InlineData("its object's parent destroyed")]
    public void Calls_to_a_script_that_has_gone_are_dropped_and_the_tween_goes_on(string departure)
    {
        var engine = Fresh();
        var holder = new SceneObject("holder", Engine.Current.Scenes.Active);
        var (receiver, probe) = Box("receiver");
        // The receiver hangs under the holder, so that destroying either one removes the probe.
        // The moved object stands outside both and keeps its tween.
        receiver.Transform.SetParent(holder.Transform, false);
        var moved = new SceneObject("moved", Engine.Current.Scenes.Active);
        engine.Tweens.MoveAxis(moved, Axis.X, 1f, new TweenArgs(0.5f) { OnUpdate = probe.SteppedCall, OnComplete = probe.DoneCall });
        Frames(10);
        Assert.Equal(10, probe.Steps);
        // A destroy asked for between frames takes effect at the end of the next frame.
        (departure == "its object destroyed" ? receiver : holder).Destroy();
        // Frame 11 still makes its step call, because the destroy takes effect after the tweens
        // have run. That is why the count stops at 11 and not at 10.
        Frames(1);
        Assert.True(receiver.IsDestroyed);
        Assert.Equal(11, probe.Steps);
        // Frame 35 is past the tween's end at 30. The object must have arrived although nobody was
        // left to hear of it, and a dropped call must not count as an error.
        Frames(24);
        Assert.Equal(1f, moved.Transform.Position.X);
        Assert.Equal(11, probe.Steps);
        Assert.Equal(0, probe.Completions);
        Assert.Equal(0, engine.Tweens.ActiveCount);
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween_of_the_same_object()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { OnComplete = ScriptCall.To(probe, static p => p.MoveOn()) });
        // The first move ends on frame 30, and its completion asks for a second one to 2. The
        // count of 1 is the new tween, the finished one being gone.
        Frames(30);
        Assert.Equal(1f, obj.Transform.Position.X);
        Assert.Equal(1, probe.Completions);
        Assert.Equal(1, engine.Tweens.CountFor(obj));
        // Frame 45 is half way from 1 to 2 and frame 60 the end, so the second move takes its time
        // from the frame it was asked for in and loses none between the two.
        Frames(15);
        Near(1.5f, obj.Transform.Position.X);
        Frames(15);
        Assert.Equal(2f, obj.Transform.Position.X);
        Assert.Equal(2, probe.Completions);
        Assert.Equal(60, probe.CompletionFrame);
        // A tween leaves the count before its completion is called, so a script asking there
        // whether its object is still moving gets the answer no.
        Assert.Equal(0, probe.CountDuringCompletion);
    }

    [Fact]
    public void A_tween_asked_for_mid_frame_counts_its_time_from_that_frame()
    {
        Fresh();
        var (obj, probe) = Box();
        var requester = obj.AddComponent<TweenRequester>();
        // The requester asks during its first update, in frame 1. That frame does not advance the
        // new tween, so its 30 frames end at 31.
        Frames(40);
        Assert.Equal(1, requester.RequestFrame);
        Assert.Equal(31, probe.CompletionFrame);
        Assert.Equal(1f, obj.Transform.Position.X);
    }

    [Fact]
    public void Pause_holds_and_cancel_stops_every_tween_of_one_object_only()
    {
        var engine = Fresh();
        var (a, probeA) = Box("a");
        var (b, probeB) = Box("b");
        var tw = engine.Tweens;
        tw.MoveAxis(a, Axis.X, 1f, HalfSecond(probeA));
        tw.ScaleAxis(a, Axis.Y, 2f, HalfSecond(probeA));
        tw.MoveAxis(b, Axis.X, 1f, HalfSecond(probeB));
        Frames(15);
        tw.Pause(a);
        var heldPos = a.Transform.Position;
        var heldScale = a.Transform.LocalScale;
        // The probe of b completes at frame 30, inside these 20 frames, which shows that pausing a
        // does not hold the tweens of other objects.
        Frames(20);
        Assert.Equal(heldPos, a.Transform.Position);
        Assert.Equal(heldScale, a.Transform.LocalScale);
        Assert.Equal(1, probeB.Completions);
        Assert.Equal(2, tw.CountFor(a));
        tw.Resume(a);
        // 15 frames before the pause and 10 after it make 25 of 30. The paused time is not caught
        // up.
        Frames(10);
        Near(25f / 30f, a.Transform.Position.X);

        // Gives b a running tween again, so that the cancel of a has something to leave alone: the
        // one tween still active is this one.
        tw.MoveAxis(b, Axis.Y, 1f, HalfSecond(probeB));
        tw.Cancel(a);
        var stoppedAt = a.Transform.Position;
        Assert.Equal(0, tw.CountFor(a));
        Assert.Equal(1, tw.ActiveCount);
        Frames(40);
        Assert.Equal(stoppedAt, a.Transform.Position);
        // Cancelling is not finishing: the object stays where it was stopped and its completions
        // are not called.
        Assert.Equal(0, probeA.Completions);
        Assert.Equal(2, probeB.Completions);
    }

    [Fact]
    public void A_destroyed_objects_tweens_stop_quietly()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        var (watcher, watcherProbe) = Box("watcher");
        // The completion goes to a probe on another object, which lives on. If it is not called,
        // that is because the tween stopped, not because its receiver was gone.
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { OnComplete = watcherProbe.DoneCall });
        // A looping shake would never end by itself, so an active count of 0 must come from the
        // destroy.
        engine.Tweens.Shake(obj, Axis.Y, 1f, new TweenArgs(0.5f) { Loop = LoopType.Restart });
        Frames(10);
        obj.Destroy();
        Frames(40);
        Assert.Equal(0, engine.Tweens.ActiveCount);
        Assert.Equal(0, watcherProbe.Completions);
        Assert.Equal(0, probe.Completions);
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void A_paused_tween_ends_with_its_object_and_lets_the_object_go()
    {
        var engine = Fresh();
        // The object is made and destroyed inside a method that is not inlined, so no local of
        // this test keeps it alive through the collection below.
        var gone = PausedLoopOnDestroyedObject(engine);
        Frames(2);
        Assert.Equal(0, engine.Tweens.ActiveCount);
        // The second collection takes what the finalizers of the first one have released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the paused tween still holds the destroyed object");
        Assert.Equal(0, engine.ErrorCount);
    }

    // A swinging pointer paused on an end panel, and then its scene goes.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference PausedLoopOnDestroyedObject(Engine engine)
    {
        var (obj, _) = Box("pointer");
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { Loop = LoopType.PingPong });
        Frames(5);
        // Pausing first is the point: a paused tween is not stepped, so it must be dropped for its
        // object's sake and not in passing while it moves. The loop also keeps it from ending by
        // itself.
        engine.Tweens.Pause(obj);
        obj.Destroy();
        // Carries out the destroy asked for above, so the weak reference is taken to an object
        // already removed from the scene.
        Frames(1);
        return new WeakReference(obj);
    }

    [Fact]
    public void Tweens_of_one_object_run_side_by_side_and_a_later_one_writes_last()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        var tw = engine.Tweens;
        tw.MoveAxis(obj, Axis.X, 1f, HalfSecond(probe));
        tw.MoveAxis(obj, Axis.Y, 2f, HalfSecond(probe));
        tw.ScaleAxis(obj, Axis.X, 3f, new TweenArgs(0.5f) { OnComplete = probe.DoneCall });
        tw.ScaleAxis(obj, Axis.X, 5f, new TweenArgs(0.25f) { OnComplete = probe.DoneCall });
        Assert.Equal(4, tw.CountFor(obj));
        // On frame 15 the older scale tween writes 2, half way from 1 to 3, and the newer one then
        // writes its end value 5. Updating them in another order would leave 2.
        Frames(15);
        Assert.Equal(5f, obj.Transform.LocalScale.X);
        Assert.Equal(3, tw.CountFor(obj));
        Frames(15);
        // With the shorter tween gone, the older one is the last to write x again and ends at its
        // own 3. Tweens on the same value do not cancel each other, so all four complete.
        Assert.Equal(new Vector3(1f, 2f, 0f), obj.Transform.Position);
        Assert.Equal(3f, obj.Transform.LocalScale.X);
        Assert.Equal(4, probe.Completions);
    }

    [Fact]
    public void Game_time_follows_the_time_scale_unless_real_time_is_asked_for()
    {
        var engine = Fresh();
        var (scaled, scaledProbe) = Box("scaled");
        var (real, realProbe) = Box("real");
        // At half speed a frame adds 1/120 second of game time, so the same half second takes 60
        // frames, while the real-time tween still takes 30.
        engine.Time.TimeScale = 0.5f;
        engine.Tweens.MoveAxis(scaled, Axis.X, 1f, HalfSecond(scaledProbe));
        engine.Tweens.MoveAxis(real, Axis.X, 1f, new TweenArgs(0.5f) { RealTime = true, OnComplete = realProbe.DoneCall });
        Frames(60);
        Assert.Equal(30, realProbe.CompletionFrame);
        Assert.Equal(60, scaledProbe.CompletionFrame);
        // Game time stands still, so the move back to 0 never gets going and the object stays at
        // 1.
        engine.Time.TimeScale = 0f;
        engine.Tweens.MoveAxis(scaled, Axis.X, 0f, HalfSecond(scaledProbe));
        Frames(60);
        Assert.Equal(1f, scaled.Transform.Position.X);
    }

    [Fact]
    public void A_tween_holds_while_its_object_is_inactive()
    {
        var engine = Fresh();
        var parent = new SceneObject("panel", Engine.Current.Scenes.Active);
        var (obj, probe) = Box();
        obj.Transform.SetParent(parent.Transform, false);
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, HalfSecond(probe));
        Frames(15);
        // Switching off the parent makes the child inactive too, though its own switch is not
        // touched.
        parent.SetActive(false);
        Frames(30);
        Near(0.5f, obj.Transform.Position.X);
        parent.SetActive(true);
        // The 30 inactive frames must not count: 15 before and 15 after make up the full half
        // second. If they did count, the tween would already have ended.
        Frames(15);
        Assert.Equal(1f, obj.Transform.Position.X);
        Assert.Equal(1, probe.Completions);
    }

    [Fact]
    public void Rotate_to_takes_the_short_way_round_each_axis()
    {
        var engine = Fresh();
        var (obj, _) = Box();
        obj.Transform.EulerAngles = new Vector3(0f, 350f, 0f);
        engine.Tweens.RotateTo(obj, new Vector3(0f, 10f, 0f), new TweenArgs(0.5f));
        Frames(15);
        // From 350 to 10 the short way is 20 degrees up through 0, so half way reads 0. Blending
        // the plain numbers would pass through 180. Wrapping lets a reading just under 360 count
        // as close to 0.
        Near(0f, EulerMath.Wrap180(obj.Transform.EulerAngles.Y), 0.01f);
        Frames(15);
        Near(10f, obj.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void A_shake_stays_within_its_amount_on_its_axis_and_settles_where_it_began()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        var start = new Vector3(1f, 2f, 30f);
        obj.Transform.Position = start;
        engine.Tweens.Shake(obj, Axis.Z, 0.2f, new TweenArgs(0.5f) { OnUpdate = probe.SteppedCall, OnComplete = probe.DoneCall });
        float widest = 0f;
        // Looks at the first 29 frames one at a time and leaves the thirtieth, where the shake
        // ends, for the checks below.
        for (int i = 0; i < 29; i++)
        {
            Frames(1);
            var p = obj.Transform.Position;
            Assert.Equal(start.X, p.X);
            Assert.Equal(start.Y, p.Y);
            float off = MathF.Abs(p.Z - start.Z);
            // The allowed offset shrinks in a straight line with time and is taken from the start
            // of the step: 0.2 at the first, about 0.013 at the last.
            Assert.True(off <= 0.2f * (1f - i / 30f) + 1e-4f, $"offset {off} at step {i + 1}");
            widest = MathF.Max(widest, off);
        }
        // Without this, a shake that never moved the object would pass the limits above.
        Assert.True(widest > 0.05f);
        Frames(1);
        // Exact equality: the last frame must put back the stored start, with no offset or
        // rounding left over.
        Assert.Equal(start, obj.Transform.Position);
        Assert.Equal(1, probe.Completions);
    }

    [Fact]
    public void Bad_requests_are_reported_or_ignored_and_never_throw()
    {
        var engine = Fresh();
        var (obj, _) = Box();
        // A missing object, an axis outside the enum and a NaN target each log one error and start
        // nothing, so a mistake in a script cannot break the frame.
        engine.Tweens.Move(null!, Vector3.One, new TweenArgs(1f));
        engine.Tweens.MoveAxis(obj, (Axis)7, 1f, new TweenArgs(1f));
        engine.Tweens.Move(obj, new Vector3(float.NaN, 0f, 0f), new TweenArgs(1f));
        Assert.Equal(3, engine.ErrorCount);
        Assert.Equal(0, engine.Tweens.ActiveCount);
        // An unusable time or delay is milder: both are taken as zero, so the scale arrives with
        // the next frame and no error is added.
        engine.Tweens.Scale(obj, new Vector3(2f), new TweenArgs(float.NaN) { Delay = -1f });
        Frames(1);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        // Cancelling or pausing for no object has nothing to act on and is ignored without a
        // report, so the count stays at 3.
        engine.Tweens.Cancel(null!);
        engine.Tweens.Pause(null!);
        Assert.Equal(3, engine.ErrorCount);
    }

    [Fact]
    public void Clear_drops_every_tween_without_completions()
    {
        var engine = Fresh();
        var (obj, probe) = Box();
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, HalfSecond(probe));
        engine.Tweens.Scale(obj, Vector3.Zero, HalfSecond(probe));
        // Clearing comes before any frame has run, so the object must still be at 0 after 40 more,
        // and neither tween may call its completion.
        engine.Tweens.Clear();
        Assert.Equal(0, engine.Tweens.ActiveCount);
        Frames(40);
        Assert.Equal(0f, obj.Transform.Position.X);
        Assert.Equal(0, probe.Completions);
    }
}
