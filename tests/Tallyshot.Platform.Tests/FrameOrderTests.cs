/*
 * Pins down the order in which the engine calls scripts during a frame, and when creation, start
 * and destruction happen. Recorder scripts write each call to a shared Journal, and the tests
 * compare its text with the expected sequence. Creation comes as soon as an object is active,
 * start comes once before the first update, and removal waits for the end of the frame. RunFrame
 * does a whole frame, while BeginFrame and EndFrame let a test act between the updates and the
 * end-of-frame work.
 */
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class FrameOrderTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Each yield hands control back until the end-of-frame phase. The frame number in the entries
    /// shows that the second wait lasts until the next frame and does not finish in the same one.
    /// </summary>
    static IEnumerator<Wait> EndOfFrameSteps(Journal j, Engine e)
    {
        j.Add("r.first");
        yield return Wait.EndOfFrame;
        j.Add("r.eof@" + e.Time.FrameCount);
        yield return Wait.EndOfFrame;
        j.Add("r.eof@" + e.Time.FrameCount);
    }

    [Fact]
    public void A_frame_runs_create_start_updates_after_updates_then_end_of_frame_after_the_draw()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var j = new Journal();
        var a = Recorder.On(new SceneObject("A", Engine.Current.Scenes.Active), j, "a");
        Recorder.On(new SceneObject("B", Engine.Current.Scenes.Active), j, "b");
        Assert.Equal("a.create b.create", j.ToString()); // at creation, not at the first frame

        a.StartRoutine(EndOfFrameSteps(j, e), "eof");
        e.FrameEnded += () => j.Add("frameEnded");
        // The frame is split by hand so that the draw entry lands where a host would draw: after
        // the after-updates and before the end-of-frame routines.
        e.BeginFrame(Dt);
        j.Add("draw");
        e.EndFrame();
        // The counter already reads 1 during the first frame. The routine resumes before the
        // FrameEnded handlers run.
        Assert.Equal("a.create b.create r.first a.start b.start a.update b.update a.after b.after draw r.eof@1 frameEnded", j.ToString());

        j.Clear();
        e.RunFrame();
        Assert.Equal("a.update b.update a.after b.after r.eof@2 frameEnded", j.ToString()); // OnStart only once
    }

    [Fact]
    public void A_script_made_during_a_frame_starts_before_its_own_first_frame()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var j = new Journal();
        var spawner = Recorder.On(new SceneObject("Spawner", Engine.Current.Scenes.Active), j, "s");
        // The lambda is static and captures nothing, so it reaches the journal through its
        // argument. It clears itself after one call, otherwise another object would be spawned
        // each frame.
        spawner.DuringUpdate = static r =>
        {
            Recorder.On(new SceneObject("Spawned", Engine.Current.Scenes.Active), r.Journal, "n");
            r.DuringUpdate = null;
        };
        e.RunFrame();
        Assert.Equal("s.create s.start s.update n.create s.after", j.ToString()); // no update or after-update in the frame it was made
        j.Clear();
        e.RunFrame();
        // The new script's start comes before the older script's update, so pending starts are
        // handled ahead of the whole update pass.
        Assert.Equal("n.start s.update n.update s.after n.after", j.ToString());
    }

    [Fact]
    public void A_destroyed_object_stays_until_the_end_of_the_frame_then_goes_with_its_children()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var j = new Journal();
        var parent = new SceneObject("Parent", Engine.Current.Scenes.Active);
        var child = new SceneObject("Child", parent);
        Recorder.On(parent, j, "p");
        Recorder.On(child, j, "c");
        var other = Recorder.On(new SceneObject("Other", Engine.Current.Scenes.Active), j, "o");
        e.RunFrame();
        // Counted after a full frame and before the destroy, as the base for the check that
        // exactly parent and child have gone.
        int live = e.LiveObjectCount;

        j.Clear();
        // The lookup comes right after Destroy in the same update, to show that the child can
        // still be found while the frame goes on.
        other.DuringUpdate = r => { parent.Destroy(); r.Journal.Add("stillThere=" + (e.Find("Child") is not null)); };
        e.BeginFrame(Dt);
        Assert.False(parent.IsDestroyed);
        Assert.Same(parent, e.Find("Parent"));
        e.EndFrame();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(e.Find("Parent"));
        Assert.Equal(live - 2, e.LiveObjectCount);
        // Parent and child still get their after-update in the frame of their destruction. At the
        // end the child's destroy call comes before the parent's.
        Assert.Equal("p.update c.update o.update stillThere=True p.after c.after o.after c.destroy p.destroy", j.ToString());

        j.Clear();
        other.DuringUpdate = null;
        e.RunFrame();
        Assert.Equal("o.update o.after", j.ToString());
    }

    [Fact]
    public void A_destroy_with_a_delay_waits_that_many_game_seconds()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("Later", Engine.Current.Scenes.Active);
        e.Time.TimeScale = 0.5f;
        obj.Destroy(0.25f); // a quarter game second is half a real second (30 frames) at half speed
        // At half speed a frame adds 1/120 of a game second. After 29 frames about 0.242 has
        // passed, just short of 0.25, and the 30th frame reaches it.
        for (int i = 0; i < 29; i++) e.RunFrame();
        Assert.False(obj.IsDestroyed);
        e.RunFrame();
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// Three ways to silence the same script: its own flag, its object's flag, and the flag of an
    /// object above it.
    /// </summary>
    public static TheoryData<string> Switches => new() { "script disabled", "object inactive", "parent inactive" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Disabled_or_inactive_scripts_get_no_frame_calls_until_switched_back(string how)
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var j = new Journal();
        var parent = new SceneObject("Parent", Engine.Current.Scenes.Active);
        var obj = new SceneObject("Obj", parent);
        var r = Recorder.On(obj, j, "r");
        // One frame runs first so that the start call is used up. The text expected after
        // switching back therefore has no second start.
        e.RunFrame();
        j.Clear();

        Action<bool> set = how switch
        {
            "script disabled" => on => r.Enabled = on,
            "object inactive" => on => obj.SetActive(on),
            _ => on => parent.SetActive(on),
        };
        set(false);
        for (int i = 0; i < 3; i++) e.RunFrame();
        Assert.Empty(j.Lines);
        // Holds in all three cases, even where the script and its object are both still switched
        // on and only the parent is off.
        Assert.False(r.IsActiveAndEnabled);

        set(true);
        e.RunFrame();
        Assert.Equal("r.update r.after", j.ToString());
    }

    [Fact]
    public void A_script_switched_off_before_its_first_frame_starts_only_when_switched_on()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var j = new Journal();
        var r = Recorder.On(new SceneObject("Obj", Engine.Current.Scenes.Active), j, "r");
        // The object is active, so creation has already run. Disabling the script now holds back
        // just the start and the frame calls.
        r.Enabled = false;
        e.RunFrame();
        e.RunFrame();
        Assert.Equal("r.create", j.ToString());
        r.Enabled = true;
        e.RunFrame();
        Assert.Equal("r.create r.start r.update r.after", j.ToString());
    }

    [Fact]
    public void An_inactive_template_is_not_created_until_it_is_cloned_or_activated()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var j = new Journal();
        var template = new SceneObject("Template", Engine.Current.Scenes.Active);
        template.SetActive(false);
        Recorder.On(template, j, "t");
        Recorder.On(new SceneObject("Part", template), j, "part");
        e.RunFrame();
        Assert.Empty(j.Lines);

        // Cloning activates the copy's root, so both copied scripts are created at once, parent
        // before child, and they write to the same journal as the template's.
        var copy = SceneObject.Clone(template);
        Assert.True(copy.ActiveSelf);
        Assert.False(template.ActiveSelf);
        Assert.Equal("t.create part.create", j.ToString());
        e.RunFrame();
        Assert.Equal("t.create part.create t.start part.start t.update part.update t.after part.after", j.ToString());

        j.Clear();
        template.SetActive(true);
        // The template gets its own creation when it is activated, separate from the copy's. No
        // start follows yet, because no frame has run since.
        Assert.Equal("t.create part.create", j.ToString());
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_with_its_stack_and_the_others_still_run()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var j = new Journal();
        var bad = Recorder.On(new SceneObject("Bad", Engine.Current.Scenes.Active), j, "bad");
        bad.FailInUpdate = true;
        Recorder.On(new SceneObject("Good", Engine.Current.Scenes.Active), j, "good");
        // Two frames show that a failing script is neither dropped nor disabled: it fails again in
        // the second frame, giving two errors, and still gets both its after-updates.
        e.RunFrame();
        e.RunFrame();

        Assert.Equal(2, j.Count("good.update"));
        Assert.Equal(2, j.Count("good.after"));
        Assert.Equal(2, j.Count("bad.after"));
        Assert.Equal(2, e.ErrorCount);
        var line = e.LogBook.Snapshot().First(l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);
        // The message names the failing call and the object, while the exception text carries the
        // original message and the stack.
        Assert.Contains("Recorder.OnUpdate", line.Message, StringComparison.Ordinal);
        Assert.Contains("'Bad'", line.Message, StringComparison.Ordinal);
        Assert.Contains("boom in bad", line.Exception, StringComparison.Ordinal);
        Assert.Contains(nameof(Recorder) + ".Explode", line.Exception, StringComparison.Ordinal); // the stack
    }
}
