/*
 * Checks the order in which a scene's scripts get OnUpdate, and that reading Engine.Current fails
 * when no engine runs. SceneWith builds one scene from a stated order of types and four scripts
 * made in a deliberately different order. Each script adds its type and object name to a shared
 * list, so the list after a frame is the update order.
 */
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class SceneUpdateOrderTests
{
    abstract class Logged : Script
    {
        /// <summary>
        /// Null until Add sets it, which has to happen before the first frame calls OnUpdate.
        /// </summary>
        public List<string> Updates = null!;
        protected internal override void OnUpdate() => Updates.Add(GetType().Name + ":" + SceneObject.Name);
    }
    sealed class Early : Logged { }
    sealed class Late : Logged { }
    sealed class Unlisted : Logged { }

    static T Add<T>(Scene scene, string name, List<string> log) where T : Logged, new()
    {
        var script = new SceneObject(name, scene).AddComponent<T>();
        script.Updates = log;
        return script;
    }

    static Engine SceneWith(List<string> log, IReadOnlyList<Type> order)
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        e.Scenes.Register(0, "Ordered", s =>
        {
            s.UpdateOrder = order;
            Add<Late>(s, "a", log);
            Add<Unlisted>(s, "u", log);
            Add<Early>(s, "b", log);
            Add<Late>(s, "c", log);
        });
        e.Scenes.LoadNow(0);
        return e;
    }

    [Fact]
    public void Scripts_update_in_the_order_the_scene_states_then_unlisted_then_those_made_in_play()
    {
        var log = new List<string>();
        var e = SceneWith(log, [typeof(Early), typeof(Late)]);
        e.RunFrame();
        // Both Late scripts keep the order they were made in, a before c; the order of types
        // decides between types.
        Assert.Equal(["Early:b", "Late:a", "Late:c", "Unlisted:u"], log);

        Add<Early>(e.Scenes.Active, "d", log);
        log.Clear();
        e.RunFrame();
        // Early is listed first, yet "d" runs last, because it joined after the scene was built.
        Assert.Equal(["Early:b", "Late:a", "Late:c", "Unlisted:u", "Early:d"], log);
    }

    [Fact]
    public void A_scene_that_states_no_order_updates_in_the_order_its_scripts_were_made()
    {
        var log = new List<string>();
        var e = SceneWith(log, []);
        e.RunFrame();
        Assert.Equal(["Late:a", "Unlisted:u", "Early:b", "Late:c"], log);
    }

    [Fact]
    public void Reading_the_engine_before_one_is_started_is_an_error_not_a_new_engine()
    {
        // Started and disposed at once, so that no engine is current, whatever ran before.
        Engine.Start(new EngineOptions { Seed = 1 }).Dispose();
        Assert.False(Engine.IsRunning);
        var error = Assert.Throws<InvalidOperationException>(() => Engine.Current);
        Assert.Contains("Engine.Start", error.Message);
    }
}
