/*
 * Runs an engine frame by frame and checks the toast's text, opacity, routine and pointer
 * behaviour. Start loads a scene whose builder fills a Rig, then runs the one frame in which the
 * toast registers itself as Toast.instance. Tests call the static Toast.Show and Toast.Disable,
 * which act on that instance, and step on with Frames, which returns the opacity after each frame.
 * Show takes the first fade step itself, before any frame runs, so full opacity comes 19 frames
 * after it and not 20.
 */
using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Game.Tests;

public sealed class ToastTests
{
    const int Scene = 42;
    const int Empty = 43;

    /// <summary>
    /// Its members stay null until the scene builder in Start has run, so read them only from the
    /// Rig that Start returns.
    /// </summary>
    sealed class Rig
    {
        public Engine E = null!;
        public Toast Toast = null!;
        public UIGroup Group = null!;
        public Label Label = null!;
        public Button Beneath = null!;
        public SceneObject Canvas = null!;
    }

    /// <summary>A canvas with a button placed where the toast shows, then the toast (built first among its siblings), after its first frame.</summary>
    static Rig Start()
    {
        // Created before the scene is registered because the builder below captures it and fills
        // it in when the scene loads.
        var rig = new Rig();
        rig.E = Engine.Start(new EngineOptions { Seed = 1 });
        rig.E.Scenes.Register(Scene, "Toast", s =>
        {
            rig.Canvas = Tallyshot.Platform.UI.Canvas.Create(s, "Canvas");
            // Built before the button, so the button starts out in front; only the toast's own
            // first frame can make it the last child.
            var panel = Toast.Build(rig.Canvas);
            var under = new SceneObject("Beneath", rig.Canvas);
            var rect = under.AddComponent<UIRect>();
            rect.Size = new Vector2(1000, 300);
            rect.RaycastTarget = true;
            // Same anchor and no offset, so a point at the toast's centre also lies on the button.
            rect.Place(Toast.Anchor, Vector2.Zero);
            rig.Beneath = under.AddComponent<Button>();
            rig.Toast = panel.RequireComponent<Toast>();
            rig.Group = panel.RequireComponent<UIGroup>();
            rig.Label = panel.GetChild(0).RequireComponent<Label>();
        });
        // Loaded over the toast scene to leave Toast.instance pointing at a toast that is gone.
        rig.E.Scenes.Register(Empty, "Empty", s => new SceneObject("Nothing", s));
        rig.E.Scenes.LoadNow(Scene);
        // Without this frame the toast has not registered or hidden itself, and Toast.Show would
        // find no target.
        rig.E.RunFrame();
        return rig;
    }

    /// <summary>Opacity after each of the next <paramref name="frames"/> frames.</summary>
    static List<float> Frames(Rig rig, int frames)
    {
        var alphas = new List<float>();
        for (int i = 0; i < frames; i++) { rig.E.RunFrame(); alphas.Add(rig.Group.Alpha); }
        return alphas;
    }

    [Fact]
    public void Showing_a_toast_a_thousand_times_allocates_nothing_and_the_last_one_still_shows()
    {
        var rig = Start();
        // Warm-up: one-time allocations of the first shows must be over before the counter is
        // read.
        for (int i = 0; i < 10; i++) { Toast.Show("Ad not Available !", 2); rig.E.RunFrame(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each show interrupts the fade-in that the previous one began, so this measures the
        // restart path as well.
        for (int i = 0; i < 1000; i++) { Toast.Show("Ad not Available !", 2); rig.E.RunFrame(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.Equal("Ad not Available !", rig.Label.Text);
        Assert.True(rig.Group.Alpha > 0f);
        // A thousand restarts leave one routine, so each show replaces the running one and does
        // not add to it.
        Assert.Equal(1, rig.E.Routines.Count);
    }

    [Fact]
    public void On_its_first_frame_the_toast_registers_hides_takes_no_pointer_and_moves_in_front_of_its_siblings()
    {
        var rig = Start();
        Assert.Same(rig.Toast, Toast.instance);
        Assert.Equal((0f, false, false), (rig.Group.Alpha, rig.Group.BlocksPointer, rig.Group.Interactable));
        Assert.Same(rig.Label, rig.Toast.toastText);
        Assert.Same(rig.Group, rig.Toast.canvasGroup);
        Assert.Same(rig.Toast.SceneObject, rig.Canvas.GetChild(rig.Canvas.ChildCount - 1));
        // The duration before any show has set one.
        Assert.Equal(2, rig.Toast.toastDuration);
    }

    [Fact]
    public void A_toast_fades_in_over_twenty_steps_holds_its_duration_in_real_seconds_and_fades_out_whatever_the_time_scale()
    {
        var rig = Start();
        // With game time stopped, only a toast that counts real time can finish its fades and its
        // hold.
        rig.E.Time.TimeScale = 0f;
        Toast.Show("Ad not Available !", 2);
        Assert.Equal("Ad not Available !", rig.Label.Text);
        // One step of twenty, 1 / 20 = 0.05, taken inside Show.
        Assert.Equal(0.05f, rig.Group.Alpha, 5);

        // Frames 1 to 19 bring 0.10 up to 1.00, so the first 18 values, the last of them 0.95,
        // stay below full.
        var alphas = Frames(rig, 19);
        Assert.Equal(1f, alphas[^1]);
        Assert.True(alphas.Take(18).All(a => a < 1f));
        // Hold: 2 real seconds are 120 frames of 1/60 s after the frame of the last fade-in step.
        var hold = Frames(rig, 120);
        Assert.All(hold, a => Assert.Equal(1f, a));
        // Twice the twenty frames a fade-out needs, so the end of the routine falls inside this
        // stretch.
        var fade = Frames(rig, 40);
        Assert.Equal(0.95f, fade[0], 5);
        // Counts 0.95 down to 0.05, which is 19 values above zero, plus the step that reaches 0.
        int steps = fade.TakeWhile(a => a > 0f).Count() + 1;
        Assert.Equal(20, steps);
        Assert.Equal(0f, fade[^1]);
        Assert.False(rig.E.Routines.IsRunning(rig.Toast, "MakeToast"));
        Assert.Equal("Ad not Available !", rig.Label.Text);
    }

    [Fact]
    public void A_toast_during_a_fade_out_restarts_at_zero_with_the_new_text_from_the_same_frame()
    {
        var rig = Start();
        Toast.Show("first", 0);
        // Full on frames 19 and 20, then five steps down: 1 - 5 * 0.05 = 0.75, the middle of the
        // fade-out.
        Frames(rig, 25);
        Assert.InRange(rig.Group.Alpha, 0.1f, 0.9f);

        Toast.Show("second", 1);
        Assert.Equal("second", rig.Label.Text);
        // Had the new toast gone on from the old opacity, this would be about 0.80.
        Assert.Equal(0.05f, rig.Group.Alpha, 5);
        Assert.Equal(("second", 1), (rig.Toast.message, rig.Toast.toastDuration));
        var alphas = Frames(rig, 19);
        // Pairs each value with the next one, so a single flat or falling step fails.
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second > p.First), "fades in again");
        Assert.Equal(1f, alphas[^1]);
    }

    [Fact]
    public void A_toast_of_no_duration_fades_in_and_straight_out()
    {
        var rig = Start();
        Toast.Show("brief", 0);
        var alphas = Frames(rig, 60);
        // Index 18 is the 19th frame. IndexOf compares exactly, so the last step must land on 1
        // and not merely near it.
        int peak = alphas.IndexOf(1f);
        Assert.Equal(18, peak);
        // Full opacity lasts the last fade-in step and the zero wait, one frame each.
        Assert.Equal(2, alphas.Count(a => a == 1f));
        Assert.True(alphas[peak + 2] < 1f, "no hold");
        Assert.Equal(0f, alphas[^1]);
    }

    [Fact]
    public void Two_toasts_in_one_frame_leave_one_routine_with_the_second_text_and_duration()
    {
        var rig = Start();
        int before = rig.E.Routines.Count;
        // Five seconds would hold this toast for 300 frames, so opacity 0 after 61 frames shows
        // that the second duration took over.
        Toast.Show("one", 5);
        Toast.Show("two", 0);
        Assert.Equal(before + 1, rig.E.Routines.Count);
        rig.E.RunFrame();
        Assert.Equal("two", rig.Label.Text);
        var alphas = Frames(rig, 60);
        Assert.Equal(0f, alphas[^1]);
        Assert.Equal(before, rig.E.Routines.Count);
    }

    [Fact]
    public void Disable_hides_the_toast_at_once_and_during_the_hold_the_routine_ends_without_fading()
    {
        var rig = Start();
        Toast.Show("held", 1);
        // 19 frames of fade-in and 6 of the 60-frame hold.
        Frames(rig, 25);
        Toast.Disable();
        Assert.Equal(0f, rig.Group.Alpha);
        // Disable changes the opacity only; the routine keeps waiting out its hold.
        Assert.True(rig.E.Routines.IsRunning(rig.Toast, "MakeToast"));
        // The hold has 54 frames left, so 6 remain after it. A fade-out of twenty steps would
        // still be running at the end.
        var rest = Frames(rig, 60);
        Assert.All(rest, a => Assert.Equal(0f, a));
        Assert.False(rig.E.Routines.IsRunning(rig.Toast, "MakeToast"));

        // During the fade-in it goes on from 0.
        Toast.Show("again", 1);
        // Brings the opacity to 0.30. After Disable the next step gives 0.05, not 0.35, so the
        // routine adds to the current value.
        Frames(rig, 5);
        Toast.Disable();
        rig.E.RunFrame();
        Assert.Equal(0.05f, rig.Group.Alpha, 5);
    }

    [Fact]
    public void A_fully_visible_toast_lets_the_pointer_through_to_what_lies_beneath()
    {
        var rig = Start();
        Toast.Show("over a button", 2);
        Frames(rig, 25);
        Assert.Equal(1f, rig.Group.Alpha);
        var centre = new Vector2(rig.Toast.Transform.Position.X, rig.Toast.Transform.Position.Y);
        Assert.Same(rig.Beneath.SceneObject, rig.E.UI.HitTest(centre));

        // With the button inactive nothing is hit, which rules out the toast being found only
        // behind it.
        rig.Beneath.SceneObject.SetActive(false);
        Assert.Null(rig.E.UI.HitTest(centre));
    }

    [Fact]
    public void With_no_live_toast_a_show_only_logs_and_the_latest_registration_wins()
    {
        // An engine with no scene loaded, so no toast has registered for it.
        Engine.Start(new EngineOptions { Seed = 1 });
        Toast.Show("nobody", 2);
        Assert.Equal(1, Engine.Current.LogBook.CountOf("There is no toast object in the scene.", Microsoft.Extensions.Logging.LogLevel.Information));
        Toast.Disable();

        var rig = Start();
        var second = Toast.Build(rig.Canvas).RequireComponent<Toast>();
        // The second toast takes over Toast.instance in its own first frame, not when it is built.
        rig.E.RunFrame();
        Assert.Same(second, Toast.instance);

        rig.E.Scenes.LoadNow(Empty);
        // The reference outlives its scene, so Show and Disable have to ask whether the toast is
        // live; a null check would not do.
        Assert.Same(second, Toast.instance);
        Toast.Show("after the scene went", 2);
        Toast.Disable();
        // One line for the show and none for Disable. The message logged before Start belongs to
        // the earlier engine's log book.
        Assert.Equal(1, rig.E.LogBook.CountOf("There is no toast object in the scene."));
        Assert.Equal(0, rig.E.ErrorCount);
    }
}
