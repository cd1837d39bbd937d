/*
 * Checks animation tracks, clips and the Animator that plays them, in steps of 1/60 s. Fresh
 * starts an engine that becomes Engine.Current; Root and Frames work on that one, so Fresh has to
 * be called first. Most tests play the Bob clip, whose straight form rises by 2 units a second up
 * to 0.5 s, which makes expected heights easy to work out: 15 frames are 0.25 s and give 0.5.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Tweening;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class AnimatorTests
{
    const float Dt = 1f / 60f;

    static Engine Fresh() => Engine.Start(new EngineOptions { Seed = 1 });

    static SceneObject Root(string name = "root") => new(name, Engine.Current.Scenes.Active);

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Current.RunFrame(Dt);
    }

    /// <summary>
    /// Compares by absolute difference. A NaN fails too, since no comparison with it is true.
    /// </summary>
    static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Up by 1 at 0.5 s and back at 1 s, on the local y of the object at <paramref name="path"/>.</summary>
    static AnimationClip Bob(string path = "", bool loop = true, bool smooth = true) =>
        new("Bob", loop, new AnimationTrack(path, AnimatedChannel.PositionY, [new(0f, 0f), new(0.5f, 1f), new(1f, 0f)], smooth));

    /// <summary>
    /// The time within a pair of keys becomes u from 0 to 1. At 0.125 s u is 0.25: straight gives
    /// 0.25, eased gives 3 * 0.0625 - 2 * 0.015625 = 0.15625. At u = 0.5 both give 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0.125f, 0.25f)]
    [InlineData(false, 0.25f, 0.5f)]
    [InlineData(false, 0.75f, 0.5f)]
    [InlineData(true, 0.125f, 0.15625f)] // eased: slow near a key (3u^2 - 2u^3 at u = 0.25)
    [InlineData(true, 0.25f, 0.5f)]
    [InlineData(true, 0.5f, 1f)]
    [InlineData(true, 1.5f, 0f)] // past the last key: the last value
    [InlineData(true, -1f, 0f)] // before the first key: the first value
    public void A_track_meets_its_keys_in_straight_lines_or_eased(bool smooth, float time, float expected)
    {
        var track = new AnimationTrack("", AnimatedChannel.PositionY, [new(0f, 0f), new(0.5f, 1f), new(1f, 0f)], smooth);
        Near(expected, track.Sample(time));
    }

    [Fact]
    public void Keys_are_sorted_by_time_and_a_track_without_keys_or_with_a_bad_number_is_refused()
    {
        // Given latest first; sorted, the track runs from 1 to 3, so it is 2 halfway and ends at 1
        // s.
        var track = new AnimationTrack("", AnimatedChannel.ScaleX, [new(1f, 3f), new(0f, 1f)], smooth: false);
        Near(2f, track.Sample(0.5f));
        Assert.Equal(1f, track.End);
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedChannel.ScaleX, ReadOnlySpan<AnimationKey>.Empty));
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedChannel.ScaleX, [new(0f, float.NaN)]));
    }

    [Fact]
    public void An_animator_starts_in_its_first_state_and_loops_it_writing_only_its_channel()
    {
        var engine = Fresh();
        var obj = Root();
        // Values other than zero on each axis show that the clip replaces y, 5 becoming 0.5, and
        // does not add to it.
        obj.Transform.LocalPosition = new Vector3(2f, 5f, 7f);
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Bob", Bob(smooth: false));
        animator.AddState("Other", Bob());
        // Adding states does not enter one; the first state begins when a frame runs.
        Assert.Null(animator.CurrentState);

        Frames(15); // 0.25 s
        Assert.Equal("Bob", animator.CurrentState);
        Near(0.25f, animator.StateTime);
        Assert.Equal(new Vector3(2f, 0.5f, 7f), obj.Transform.LocalPosition);

        Frames(60); // a whole round more: the clock wraps, the pose repeats
        // 75 frames are 1.25 s, which wraps to 0.25. The wider tolerance covers the rounding of
        // many added steps.
        Near(0.25f, animator.StateTime, 1e-3f);
        Near(0.5f, obj.Transform.LocalPosition.Y, 1e-3f);
        Assert.Equal(2f, obj.Transform.LocalPosition.X);
        Assert.Equal(7f, obj.Transform.LocalPosition.Z);
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void Playing_the_state_again_restarts_it_and_a_clip_played_once_holds_its_end()
    {
        Fresh();
        var obj = Root();
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Bob", Bob(smooth: false));
        animator.AddState("Rise", new AnimationClip("Rise", false, new AnimationTrack("", AnimatedChannel.ScaleY, [new(0f, 1f), new(0.5f, 2f)], smooth: false)));
        // 0.4 of the 0.5 s rise gives 0.8.
        Frames(24); // 0.4 s into the bob
        Near(0.8f, obj.Transform.LocalPosition.Y);

        // The clock is back at 0 at once, before a frame runs; six frames later 0.1 s gives 0.2.
        animator.Play("Bob");
        Assert.Equal(0f, animator.StateTime);
        Frames(6);
        Near(0.2f, obj.Transform.LocalPosition.Y);

        // The second argument is a fraction of the clip's length and not seconds: half of 0.5 s is
        // 0.25 s.
        animator.Play("Rise", 0.5f);
        Assert.Equal("Rise", animator.CurrentState);
        Near(0.25f, animator.StateTime);
        // Far more than the 0.25 s left; a clip that does not loop stops its clock at its end.
        Frames(60);
        Near(0.5f, animator.StateTime);
        Near(2f, obj.Transform.LocalScale.Y);
        Near(0.2f, obj.Transform.LocalPosition.Y); // the bob's channel is left where it was
    }

    [Fact]
    public void The_clip_has_the_last_word_over_a_tween_on_its_channel_and_tweens_on_other_numbers_go_on()
    {
        var engine = Fresh();
        var obj = Root();
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Bob", Bob());
        // The tween aims at x and y, while the clip writes y alone. After 20 of its 30 frames x is
        // 6 * 20 / 30 = 4.
        engine.Tweens.Move(obj, new Vector3(6f, 6f, 0f), new TweenArgs(0.5f));
        Frames(20);
        Near(4f, obj.Transform.Position.X, 1e-3f);
        // The expected height is sampled from the clip at the animator's own clock, so it holds
        // whatever the tween wrote to y in that frame.
        Near(animator.States[0].Clip.Tracks[0].Sample(animator.StateTime), obj.Transform.Position.Y);
        Frames(20);
        Near(6f, obj.Transform.Position.X);
        Near(animator.States[0].Clip.Tracks[0].Sample(animator.StateTime), obj.Transform.Position.Y);
        // The tween alone would have left y at 6.
        Assert.True(obj.Transform.Position.Y < 1.01f);
    }

    [Fact]
    public void Tracks_find_their_objects_by_child_names_and_a_clone_animates_its_own_children()
    {
        var engine = Fresh();
        var template = Root("template");
        var arm = new SceneObject("Arm", template);
        var hand = new SceneObject("Hand", arm);
        var animator = template.AddComponent<Animator>();
        animator.AddState("Wave", new AnimationClip("Wave", true,
            new AnimationTrack("Arm/Hand", AnimatedChannel.EulerZ, [new(0f, 0f), new(1f, 40f)], smooth: false),
            new AnimationTrack("Arm", AnimatedChannel.ScaleX, [new(0f, 1f), new(1f, 3f)], smooth: false)));
        // Puts the template 0.25 s ahead, so that a clone sharing its clock or its children would
        // show the wrong angles.
        Frames(15);
        var copy = SceneObject.Clone(template);
        var copyHand = copy.GetChild(0).GetChild(0);
        copy.GetComponent<Animator>()!.Play("Wave");
        Frames(30);

        Near(30f, hand.Transform.LocalEulerAngles.Z, 1e-2f); // 0.75 s in
        Near(20f, copyHand.Transform.LocalEulerAngles.Z, 1e-2f); // 0.5 s in, its own clock
        // The scale grows from 1 to 3 in a second: 2 for the clone at 0.5 s and 2.5 for the
        // template at 0.75 s.
        Near(2f, copy.GetChild(0).Transform.LocalScale.X, 1e-3f);
        Near(2.5f, arm.Transform.LocalScale.X, 1e-3f);
        Assert.Equal(2, engine.Animators.Count);
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void An_unknown_state_or_object_is_a_logged_error_and_the_rest_plays_on()
    {
        var engine = Fresh();
        var obj = Root("prop");
        new SceneObject("Lid", obj);
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Open", new AnimationClip("Open", true,
            new AnimationTrack("Missing", AnimatedChannel.PositionY, [new(0f, 0f), new(1f, 1f)]),
            new AnimationTrack("Lid", AnimatedChannel.EulerX, [new(0f, 0f), new(1f, 60f)], smooth: false)));
        Frames(30);
        // The unknown name leaves the current state and its clock alone, so the next frame is
        // simply the 31st.
        animator.Play("Closed");
        Frames(1);

        Assert.Equal("Open", animator.CurrentState);
        // 60 degrees a second is one degree a frame, so 31 frames give 31. The missing object does
        // not stop the clip's other track.
        Near(31f, obj.GetChild(0).Transform.LocalEulerAngles.X, 1e-2f);
        Assert.Equal(2, engine.ErrorCount); // once for the missing object (not every frame), once for the unknown state
        Assert.True(engine.LogBook.Contains("the animator on 'prop' has no state 'Closed'"));
        Assert.True(engine.LogBook.Contains("the animator on 'prop' finds no object 'Missing' for its state 'Open'"));
    }

    [Fact]
    public void An_inactive_disabled_or_destroyed_animator_does_not_move_its_object()
    {
        var engine = Fresh();
        var objects = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            objects[i] = Root("o" + i);
            objects[i].AddComponent<Animator>().AddState("Bob", Bob(smooth: false));
        }
        objects[0].SetActive(false);
        objects[1].GetComponent<Animator>()!.Enabled = false;
        objects[2].Destroy();
        Frames(15);
        Assert.Equal(0f, objects[0].Transform.LocalPosition.Y);
        Assert.Equal(0f, objects[1].Transform.LocalPosition.Y);
        // Destroying an animator takes it off the engine's list; hiding or disabling one does not.
        Assert.Equal(2, engine.Animators.Count);

        objects[0].SetActive(true);
        Frames(15);
        // 15 frames from a clock at 0 give 0.5. Had the clock run while the object was hidden, it
        // would stand at 0.5 s and the height at 1.
        Near(0.5f, objects[0].Transform.LocalPosition.Y); // started when it first ran
    }

    [Fact]
    public void Running_and_restarting_animators_allocates_nothing()
    {
        var engine = Fresh();
        var animators = new Animator[50];
        for (int i = 0; i < animators.Length; i++)
        {
            var obj = Root("o" + i);
            new SceneObject("Child", obj);
            animators[i] = obj.AddComponent<Animator>();
            // One state moves a child and the other the object itself, so both kinds of path are
            // measured.
            animators[i].AddState("Bob", Bob("Child"));
            animators[i].AddState("Spin", new AnimationClip("Spin", true, new AnimationTrack("", AnimatedChannel.EulerY, [new(0f, 0f), new(2f, 180f)])));
        }
        // Lets each animator enter its first state and do its one-time work before the
        // measurement.
        Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            // Restarts one animator every seventh frame, 43 times in all. Multiples of 7 are even
            // and odd in turn, so the two states alternate.
            if (f % 7 == 0) animators[f % animators.Length].Play(f % 2 == 0 ? "Bob" : "Spin", 0.3f);
            engine.RunFrame(Dt);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, engine.ErrorCount);
    }
}
