/*
 * Tests ScriptCall from the side of its holders: a Button's list, the delayed calls and the tweens
 * of a running engine. A call pairs a target script with a static lambda, and optionally an object
 * handed on as an argument. The target is passed in and not captured, which is what allows a clone
 * to be given calls on its own scripts. ClickCounter and TweenProbe count what reaches them, so
 * the tests compare tallies after clicks and frames.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// Typed calls as buttons, tweens and delayed calls hold them: a clone's calls reach the clone's
/// scripts, a click goes on past a call that fails or whose script has gone, and making the calls
/// in steady state allocates nothing.
/// </summary>
public sealed class ScriptCallTests
{
    /// <summary>
    /// A panel template holding its own counter and a button that calls it twice (once with the
    /// button's own object), plus a call to a counter outside the template.
    /// </summary>
    static (SceneObject Panel, ClickCounter Inside, ClickCounter Outside) PanelTemplate()
    {
        var outside = new SceneObject("Shop", Engine.Current.Scenes.Active).AddComponent<ClickCounter>();
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "Canvas");
        var panel = new SceneObject("Panel", canvas);
        panel.SetActive(false);
        var inside = panel.AddComponent<ClickCounter>();
        var pack = new SceneObject("Pack", panel);
        pack.AddComponent<UIRect>().RaycastTarget = true;
        var button = pack.AddComponent<Button>();
        button.AddCall(ScriptCall.To(inside, static c => c.OnClickBack()));
        // The argument is the button's own object, so cloning has to remap it as well as the
        // target.
        button.AddCall(ScriptCall.To(inside, static (c, pressed) => c.OnClickPressed(pressed), pack));
        // The shop is not below the panel, so a clone must keep this target as it is.
        button.AddCall(ScriptCall.To(outside, static c => c.OnClickBack()));
        return (panel, inside, outside);
    }

    [Fact]
    public void A_cloned_button_calls_the_clones_scripts_and_keeps_calls_that_lead_outside()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var (panel, inside, outside) = PanelTemplate();

        var copy = SceneObject.Clone(panel, panel.Transform.Parent);
        var copyCounter = copy.GetComponent<ClickCounter>()!;
        var copyPack = copy.GetChild(0);
        var copyButton = copyPack.GetComponent<Button>()!;
        Assert.True(copyButton.Click());

        // The copy's counter got one plain call and one with the pressed object; the template's
        // counter got none.
        Assert.Equal((1, 1), (copyCounter.Back, copyCounter.Front));
        Assert.Same(copyPack, copyCounter.LastPressed);
        Assert.Equal((0, 0), (inside.Back, inside.Front));
        Assert.Equal(1, outside.Back);
        // OnClick keeps the order of the AddCall calls: 0 leads to the counter in the panel, 2 to
        // the one outside.
        Assert.Same(copyCounter, copyButton.OnClick[0].Target);
        Assert.Same(outside, copyButton.OnClick[2].Target);
        // The template's own list is untouched.
        Assert.Same(inside, panel.GetChild(0).GetComponent<Button>()!.OnClick[0].Target);
    }

    [Fact]
    public void A_click_goes_on_past_a_call_that_throws_or_whose_script_has_gone()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var counter = new SceneObject("Counter", engine.Scenes.Active).AddComponent<ClickCounter>();
        var gone = new SceneObject("Gone", engine.Scenes.Active).AddComponent<ClickCounter>();
        var button = new SceneObject("Button", engine.Scenes.Active).AddComponent<Button>();
        // The failing call comes first and the one on the removed script second, so the third
        // shows that the click got past both.
        button.AddCall(ScriptCall.To(counter, static c => c.OnClickBroken()));
        button.AddCall(ScriptCall.To(gone, static c => c.OnClickBack()));
        button.AddCall(ScriptCall.To(counter, static c => c.OnClickBack()));
        gone.SceneObject.Destroy();
        // A frame is run so that the destroy has taken full effect before the click.
        engine.RunFrame();

        // The click counts as made even though one of its calls threw.
        Assert.True(button.Click());
        Assert.Equal(1, counter.Back);
        Assert.Equal(0, gone.Back);
        // Exactly one error: the call that threw is logged with its script and object, while the
        // call on the removed script is passed over in silence.
        var error = Assert.Single(engine.LogBook.Snapshot(), l => l.Level == LogLevel.Error);
        Assert.Contains("ClickCounter on 'Counter'", error.Message, StringComparison.Ordinal);
        Assert.StartsWith("System.InvalidOperationException: click failure", error.Exception, StringComparison.Ordinal);
        Assert.Equal(1, engine.ErrorCount);
        // A default call has no target. It is turned down when it is handed in, not later when it
        // would be made.
        Assert.Throws<ArgumentException>(() => button.AddCall(default));
        Assert.Throws<ArgumentException>(() => engine.DelayedCalls.Schedule(default, 1f));
    }

    [Fact]
    public void Clicks_delayed_calls_and_tween_ends_with_arguments_allocate_nothing_in_steady_state()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var counter = new SceneObject("Counter", engine.Scenes.Active).AddComponent<ClickCounter>();
        var probe = new SceneObject("Probe", engine.Scenes.Active).AddComponent<TweenProbe>();
        var payload = new SceneObject("Payload", engine.Scenes.Active);
        // Takes the delayed calls alone, so that their count does not mix with that of the clicks.
        var later = new SceneObject("Later", engine.Scenes.Active).AddComponent<ClickCounter>();
        var button = new SceneObject("Button", engine.Scenes.Active).AddComponent<Button>();
        button.AddCall(ScriptCall.To(counter, static c => c.OnClickBack()));
        button.AddCall(ScriptCall.To(counter, static (c, pressed) => c.OnClickPressed(pressed), payload));

        // One click, one delayed call and one tween, followed by the frame that carries them out.
        // With a delay and a duration of 0 nothing is left over for the next round, so the load is
        // the same each time.
        void Round()
        {
            button.Click();
            engine.DelayedCalls.Schedule(ScriptCall.To(later, static (c, pressed) => c.OnClickPressed(pressed), payload), 0f);
            engine.Tweens.Scale(probe.SceneObject, Vector3.One, new TweenArgs(0f)
            {
                OnUpdate = probe.SteppedCall,
                OnComplete = ScriptCall.To(probe, static (p, o) => p.DoneWith(o), payload),
            });
            engine.RunFrame();
        }

        // Warm-up outside the measurement: first calls and growing pools or lists may allocate
        // here.
        for (int i = 0; i < 50; i++) Round();
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Assertions wait until the measurement is over, since they may allocate themselves.
        Assert.Equal(0L, allocated);
        // The 50 warm-up rounds count too: 50 + 500 = 550.
        Assert.Equal((550, 550), (counter.Back, counter.Front));
        Assert.Same(payload, counter.LastPressed);
        Assert.Equal(550, probe.Completions);
        Assert.Same(payload, probe.ReceivedObject);
        // A tween of no length still reports one step before it completes.
        Assert.Equal(550, probe.Steps);
        Assert.Equal(550, later.Front);
        Assert.Same(payload, later.LastPressed);
        // Calls that fail are logged and not thrown, so this makes sure none of them went wrong
        // unseen.
        Assert.Equal(0, engine.ErrorCount);
    }
}
