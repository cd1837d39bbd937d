/*
 * Checks how the engine looks up objects by name, tag, component and main camera, and that failed
 * lookups allocate no memory. The first test builds a small tree in which an inactive branch holds
 * a second match, then switches off or destroys objects and searches again. Lookups by name and
 * tag skip inactive branches, while a component lookup does not.
 */
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class FindingTests
{
    [Fact]
    public void Objects_are_found_by_name_tag_and_component_depth_first_and_active_only_for_names_and_tags()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var a = new SceneObject("A", Engine.Current.Scenes.Active);
        var hidden = new SceneObject("Hidden", a);
        hidden.SetActive(false);
        // This twin comes first in depth-first order and has the same name and tag, so a search
        // that ignored the inactive parent would return it.
        var inside = new SceneObject("Twin", hidden) { Tag = "Enemy" };
        inside.AddComponent<Stepper>();
        var twin = new SceneObject("Twin", a) { Tag = "Enemy" };
        var keeper = new SceneObject("Keeper", Engine.Current.Scenes.Active);
        keeper.SurviveSceneLoads();
        var cam = new SceneObject("Camera", Engine.Current.Scenes.Active) { Tag = Camera.MainTag };

        Assert.Same(twin, e.Find("Twin")); // the one under the inactive object is passed over
        Assert.Same(twin, e.FindWithTag("Enemy"));
        Assert.Null(e.Find("Hidden"));
        Assert.Null(e.Find("Nobody"));
        Assert.Same(inside.GetComponent<Stepper>(), e.FindComponent<Stepper>()); // components are found on inactive objects too
        // The keeper was made after A yet is listed first, so roots that survive scene loads come
        // before the scene's own.
        Assert.Same(keeper, e.AllRoots().First());
        Assert.Same(cam, e.MainCameraObject);
        cam.SetActive(false);
        Assert.Null(e.MainCameraObject);
        twin.Destroy();
        // Destroy takes effect only at the end of a frame, so one has to run before the lookup can
        // miss.
        e.RunFrame();
        Assert.Null(e.Find("Twin"));
    }

    [Fact]
    public void Looking_up_by_name_or_tag_allocates_nothing_even_when_nothing_matches()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        for (int i = 0; i < 10; i++) _ = new SceneObject("Tile", new SceneObject("Row", Engine.Current.Scenes.Active));
        // These first calls keep one-time costs, such as compiling the methods, out of the
        // measurement.
        _ = e.Find("Nobody");
        _ = e.FindWithTag("Nothing");
        _ = e.MainCameraObject;
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _ = e.Find("Nobody");
            _ = e.FindWithTag("Nothing");
            _ = e.MainCameraObject;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
