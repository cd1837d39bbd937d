/*
 * Checks how the scene manager swaps scenes: at once with LoadNow, at the end of a frame with
 * Load, and over a run of frames with LoadAsync. The tests drive an engine frame by frame and
 * compare what happened with what was expected. Most of the evidence is a Journal, in which
 * Recorder scripts note their life-cycle calls under a short label, so one string states both
 * which calls came and in what order. TwoScenes gives several tests the same start: scene 0 live
 * and scene 1 registered but not yet built.
 */
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Scenes;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class SceneLoadTests
{
    /// <summary>
    /// Scene 1 holds one active and one inactive object, so a load can show that both are built
    /// while "g" alone is created. The journal already holds "l.create" on return, because scene 0
    /// is loaded here.
    /// </summary>
    static Engine TwoScenes(Journal j)
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        e.Scenes.Register(0, "Loading", s => Recorder.On(new SceneObject("Loader", s), j, "l"));
        e.Scenes.Register(1, "Game", s =>
        {
            Recorder.On(new SceneObject("Driver", s), j, "g");
            var hidden = new SceneObject("Hidden", s);
            // Switched off before the recorder is added, so that the script is not on an active
            // object at any moment of the build.
            hidden.SetActive(false);
            Recorder.On(hidden, j, "h");
        });
        e.Scenes.LoadNow(0);
        return e;
    }

    [Fact]
    public void A_load_asked_for_mid_frame_replaces_the_scene_after_the_frame()
    {
        var j = new Journal();
        var e = TwoScenes(j);
        Assert.Equal("l.create", j.ToString()); // created once the scene is live, not while it is built
        e.RunFrame();
        var loader = e.Find("Loader")!;

        j.Clear();
        // The frame is opened and closed by hand so that the load request falls inside it.
        // RunFrame would leave no place to ask.
        e.BeginFrame(1f / 60f);
        e.Scenes.Load(1);
        // Load has only noted the request; the swap waits for EndFrame.
        Assert.Equal(0, e.Scenes.Active.Index);
        e.EndFrame();
        Assert.Equal(1, e.Scenes.Active.Index);
        Assert.True(loader.IsDestroyed);
        Assert.Null(e.Find("Loader"));
        Assert.NotNull(e.Find("Driver"));
        Assert.Equal("l.update l.after l.destroy g.create", j.ToString()); // the old scene plays its whole frame; the inactive object is not created

        j.Clear();
        e.RunFrame();
        // The new scene's start comes with its first full frame, not in the frame that swapped it
        // in.
        Assert.Equal("g.start g.update g.after", j.ToString());
    }

    [Fact]
    public void Objects_that_survive_loads_move_across_with_their_routines_and_keep_running()
    {
        var j = new Journal();
        var e = TwoScenes(j);
        var holder = new SceneObject("Holder", Engine.Current.Scenes.Active);
        var keeper = new SceneObject("Keeper", holder);
        keeper.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        holder.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var k = Recorder.On(keeper, j, "k");
        // Leaves the parent, which will die with its scene, but keeps the place in the world: the
        // holder's (10, 0, 0) plus the local (1, 2, 3) gives (11, 2, 3).
        keeper.SurviveSceneLoads();
        Assert.Null(keeper.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), keeper.Transform.Position);
        var ticks = k.StartRoutine(Ticker(j), "tick");
        e.RunFrame();

        e.Scenes.Load(1);
        e.RunFrame();
        Assert.False(keeper.IsDestroyed);
        Assert.True(holder.IsDestroyed);
        Assert.Same(e.Scenes.Persistent, keeper.Scene);
        Assert.True(ticks.IsRunning);
        // Emptied after the swap, so the lines found next can only come from a frame run in the
        // new scene.
        j.Clear();
        e.RunFrame();
        Assert.Contains("k.update", j.Lines);
        Assert.Contains("tick", j.Lines);

        e.Scenes.Load(0); // and again
        e.RunFrame();
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, e.Find("Keeper"));
    }

    /// <summary>
    /// Has no end of its own, so if it stops running, something outside has stopped it.
    /// </summary>
    static IEnumerator<Wait> Ticker(Journal j)
    {
        while (true)
        {
            j.Add("tick");
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void An_async_load_spreads_the_preparation_over_its_frames_and_reports_the_share_of_weight_done()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var ran = new List<string>();
        // The weights add up to 10, which makes each step's share easy to read. The third step
        // throws, to show that a failure uses up its weight without stopping the steps behind it.
        var steps = new LoadStep[]
        {
            new("light", 1f, () => ran.Add("light")),
            new("heavy", 6f, () => ran.Add("heavy")),
            new("broken", 1f, () => throw new InvalidOperationException("no such mesh")),
            new("last", 2f, () => ran.Add("last")),
        };
        e.Scenes.Register(0, "Loading", s => new SceneObject("Loader", s));
        e.Scenes.Register(1, "Game", s => { ran.Add("build"); new SceneObject("Driver", s); }, steps);
        e.Scenes.LoadNow(0);
        var load = e.Scenes.LoadAsync(1);

        var seen = new List<float>();
        // Progress is noted after each frame but the last, which finishes the load; hence one
        // sample fewer than AsyncLoadFrames. The cap of 1000 keeps a load that does not finish
        // from hanging the test.
        while (!load.IsDone && seen.Count < 1000) { e.RunFrame(); if (!load.IsDone) seen.Add(load.Progress); }

        // The build comes after all the steps, and "last" ran although "broken" had failed before
        // it.
        Assert.Equal(["light", "heavy", "last", "build"], ran);
        Assert.Equal(SceneManager.AsyncLoadFrames - 1, seen.Count);
        // The progress moves by the weight of the work done: one light step is a tenth (of 0.9),
        // and the heavy one takes it from a tenth to seven tenths in one frame.
        Assert.Equal(0.09f, seen[0], 4);
        // 0.9 × (1 + 6) / 10 = 0.63. Contains compares floats exactly, so a change in how the
        // share is computed may fail here through rounding alone.
        Assert.Contains(0.63f, seen);
        Assert.DoesNotContain(seen, p => p > 0.09f && p < 0.63f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Contains(e.LogBook.Snapshot(), l => l.Message.Contains("preparing 'broken' failed"));
        Assert.Equal(1, e.Scenes.Active.Index);
    }

    [Fact]
    public void A_load_at_once_runs_the_whole_preparation_before_the_build()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var ran = new List<string>();
        // No scene is live yet: LoadNow also serves as the first load, and the preparation must be
        // over when the build starts.
        e.Scenes.Register(1, "Game", s => ran.Add("build"), [new("a", 1f, () => ran.Add("a")), new("b", 1f, () => ran.Add("b"))]);
        e.Scenes.LoadNow(1);
        Assert.Equal(["a", "b", "build"], ran);
    }

    [Fact]
    public void An_async_load_reports_progress_then_done_and_replaces_the_scene()
    {
        var j = new Journal();
        var e = TwoScenes(j);
        var load = e.Scenes.LoadAsync(1);
        float last = -1f;
        int frames = 0;
        while (!load.IsDone && frames < 1000)
        {
            Assert.Equal(0, e.Scenes.Active.Index);
            // The lower bound is the previous reading, so this also checks that progress does not
            // go back. It stays at 0.9 or below until the scene has been replaced, and then reads
            // 1.
            Assert.InRange(load.Progress, last, 0.9f);
            last = load.Progress;
            e.RunFrame();
            frames++;
        }
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(SceneManager.AsyncLoadFrames, frames);
        Assert.True(last > 0f);
        Assert.Equal(1, e.Scenes.Active.Index);
        Assert.NotNull(e.Find("Driver"));
    }

    [Fact]
    public void An_unknown_scene_is_a_logged_error_not_a_crash()
    {
        var j = new Journal();
        var e = TwoScenes(j);
        e.Scenes.Load(7);
        var load = e.Scenes.LoadAsync(8);
        e.RunFrame();
        Assert.Equal(0, e.Scenes.Active.Index);
        // The handle for an unknown scene does not become done, so a caller that waits on IsDone
        // alone would wait without end.
        Assert.False(load.IsDone);
        // One error for each of the two requests.
        Assert.Equal(2, e.ErrorCount);
    }

    [Fact]
    public void An_object_marked_to_survive_while_its_scene_is_built_is_created_with_it()
    {
        var j = new Journal();
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        e.Scenes.Register(0, "Loading", s =>
        {
            var keeper = new SceneObject("Keeper", s);
            Recorder.On(keeper, j, "k");
            // Called while the scene is still being built, so the object moves out before it was
            // created. It must still get its create call, and just one.
            keeper.SurviveSceneLoads();
        });
        e.Scenes.LoadNow(0);
        e.RunFrame();
        Assert.Equal("k.create k.start k.update k.after", j.ToString());
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_go_with_it()
    {
        var j = new Journal();
        var e = TwoScenes(j);
        var loader = e.Find("Loader")!.GetComponent<Recorder>()!;
        // Runs while the old scene is being destroyed and adds an object to that same scene, which
        // the teardown must then catch as well.
        loader.DuringDestroy = static r => Recorder.On(new SceneObject("Debris", r.SceneObject.Scene), r.Journal, "d");
        e.RunFrame();
        e.Scenes.Load(1);
        e.RunFrame();
        Assert.Null(e.Find("Debris"));
        Assert.Equal(2, e.LiveObjectCount); // the new scene's two objects, nothing left over
        // The late object is removed without having been created.
        Assert.Equal(0, j.Count("d.create"));
    }
}
