/*
 * These tests check the UI layer from both sides: which piece a pointer press reaches, and the
 * list of pieces to paint. Each test starts an engine, builds canvases and rects in the active
 * scene, then either feeds pointer states through engine.Input and runs frames, or has a
 * UIDrawOrder collect draw items. Clicks are read back from a ClickCounter that the buttons call.
 * Engine.Start has to come first, because the scene objects are created through Engine.Current.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>Which interface piece a press reaches, and the order pieces are painted in.</summary>
public class UiLayerTests
{
    /// <summary>
    /// The middle of a 1080 by 1920 area, the size given to the full-screen panels below.
    /// </summary>
    static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>
    /// The centre is local to the parent, so a child meant to lie in the middle of its parent
    /// passes Vector2.Zero, not Centre. With hit false the rect keeps its place and size but is not
    /// a pointer target itself.
    /// </summary>
    static SceneObject Rect(SceneObject parent, string name, Vector2 centre, Vector2 size, bool hit = true)
    {
        var so = new SceneObject(name, parent);
        var rect = so.AddComponent<UIRect>();
        rect.Size = size;
        rect.RaycastTarget = hit;
        so.Transform.LocalPosition = new Vector3(centre, 0f);
        return so;
    }

    /// <summary>
    /// The operation receives the counter as its argument, so callers can pass static lambdas that
    /// capture nothing.
    /// </summary>
    static Button MakeButton(SceneObject parent, string name, ClickCounter target, Action<ClickCounter> operation, Vector2 centre, Vector2 size)
    {
        var so = Rect(parent, name, centre, size);
        var b = so.AddComponent<Button>();
        b.AddCall(ScriptCall.To(target, operation));
        return b;
    }

    /// <summary>
    /// A click takes two frames: one that sees the pointer go down, one that sees it come up at the
    /// same place. Each state must be set before the RunFrame that reads it; merging the two would
    /// lose the held state between press and release.
    /// </summary>
    static void Tap(Engine engine, Vector2 at)
    {
        engine.Input.SetPointer(at, down: true, up: false, held: true);
        engine.RunFrame();
        engine.Input.SetPointer(at, down: false, up: true, held: false);
        engine.RunFrame();
    }

    /// <summary>A back button under a full-screen panel (a later sibling) that may or may not stop the pointer.</summary>
    static (Engine Engine, ClickCounter Counter, Button Back, SceneObject Panel) Layers()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var counter = new SceneObject("Target", Engine.Current.Scenes.Active).AddComponent<ClickCounter>();
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "Canvas");
        var back = MakeButton(canvas, "Back", counter, static c => c.OnClickBack(), Centre, new Vector2(400f, 200f));
        // Created after the back button and therefore a later sibling. It spans 0 to 1080 by 0 to
        // 1920, so it covers the button's 340 to 740 by 860 to 1060 completely.
        var panel = Rect(canvas, "Panel", Centre, new Vector2(1080f, 1920f));
        panel.AddComponent<UIGroup>();
        return (engine, counter, back, panel);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_group_that_does_not_block_lets_the_press_through(bool blocks, int backClicks)
    {
        var (engine, counter, back, panel) = Layers();
        panel.GetComponent<UIGroup>()!.BlocksPointer = blocks;
        // The hit is checked before any input is sent. When the group blocks, the panel itself is
        // the answer, and as it carries no button the tap that follows clicks nothing.
        Assert.Equal(blocks ? panel : back.SceneObject, engine.UI.HitTest(Centre));
        Tap(engine, Centre);
        Assert.Equal(backClicks, counter.Back);
        // The button's own tally must agree with the calls that arrived at the counter.
        Assert.Equal(backClicks, back.ClickCount);
    }

    /// <summary>
    /// The group's setting has to reach its descendants: the inner button is a target in its own
    /// right and lies on top, yet it must not be hit.
    /// </summary>
    [Fact]
    public void Pieces_inside_a_non_blocking_group_do_not_take_the_pointer_either()
    {
        var (engine, counter, back, panel) = Layers();
        panel.GetComponent<UIGroup>()!.BlocksPointer = false;
        // A button inside the see-through panel, right over the back button: the press still reaches the back button.
        MakeButton(panel, "Inner", counter, static c => c.OnClickFront(), Vector2.Zero, new Vector2(200f, 100f));
        Tap(engine, Centre);
        Assert.Equal((1, 0), (counter.Back, counter.Front));
    }

    /// <summary>
    /// Each row switches off just one of the two, the group or the button, to show that either
    /// alone is enough to disable the click.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_is_not_clicked(bool groupOff, bool buttonOff)
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var counter = new SceneObject("Target", Engine.Current.Scenes.Active).AddComponent<ClickCounter>();
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "Canvas");
        // Not a pointer target, so only the button inside can answer the tap.
        var group = Rect(canvas, "Group", Centre, new Vector2(600f, 600f), hit: false);
        group.AddComponent<UIGroup>().Interactable = !groupOff;
        var button = MakeButton(group, "Button", counter, static c => c.OnClickBack(), Vector2.Zero, new Vector2(300f, 120f));
        button.Interactable = !buttonOff;
        Assert.False(button.CanBeUsed);
        Tap(engine, Centre);
        Assert.Equal(0, counter.Back);
        // Read after the release frame, so a refused press must not leave the button stuck as
        // pressed.
        Assert.False(button.IsPressed);
        // Switched on again, the same tap clicks.
        button.Interactable = true;
        // Both switches are set on whichever row is running; the one that was already on is
        // unaffected.
        group.GetComponent<UIGroup>()!.Interactable = true;
        Tap(engine, Centre);
        Assert.Equal(1, counter.Back);
    }

    [Fact]
    public void The_later_sibling_takes_the_press_and_reordering_changes_that()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var counter = new SceneObject("Target", Engine.Current.Scenes.Active).AddComponent<ClickCounter>();
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "Canvas");
        var back = MakeButton(canvas, "Back", counter, static c => c.OnClickBack(), Centre, new Vector2(300f, 300f));
        // Back spans x 390 to 690 and this one 490 to 790, so they share 490 to 690. Centre (x
        // 540) is in the shared strip, while x 420, used further down, is on Back only.
        MakeButton(canvas, "Front", counter, static c => c.OnClickFront(), Centre + new Vector2(100f, 0f), new Vector2(300f, 300f));
        Tap(engine, Centre);
        Assert.Equal((0, 1), (counter.Back, counter.Front));
        // Where only the back button lies, it gets the press.
        Tap(engine, Centre - new Vector2(120f, 0f));
        Assert.Equal((1, 1), (counter.Back, counter.Front));
        // Brought to the front, the back button wins the overlap.
        back.Transform.SetAsLastSibling();
        Tap(engine, Centre);
        Assert.Equal((2, 1), (counter.Back, counter.Front));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_in_front()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var counter = new SceneObject("Target", Engine.Current.Scenes.Active).AddComponent<ClickCounter>();
        // Created before Bottom on purpose: by creation order alone Bottom would be in front, so
        // only the sort order can make this test pass.
        var top = Canvas.Create(Engine.Current.Scenes.Active, "Top", sortOrder: 5);
        var bottom = Canvas.Create(Engine.Current.Scenes.Active, "Bottom", sortOrder: 0);
        MakeButton(top, "Front", counter, static c => c.OnClickFront(), Centre, new Vector2(300f, 300f));
        MakeButton(bottom, "Back", counter, static c => c.OnClickBack(), Centre, new Vector2(300f, 300f));
        Tap(engine, Centre);
        Assert.Equal((0, 1), (counter.Back, counter.Front));
    }

    static List<string> Names(List<UIDrawItem> items)
    {
        var names = new List<string>();
        foreach (var i in items) names.Add(i.Object.Name);
        return names;
    }

    [Fact]
    public void Pieces_are_painted_by_canvas_order_then_depth_first_in_sibling_order()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        // Created first but expected last, which shows that sort order outranks creation order.
        // Main and Tie share order 0, so between them creation order decides.
        var overlay = Canvas.Create(Engine.Current.Scenes.Active, "Overlay", sortOrder: 10);
        var main = Canvas.Create(Engine.Current.Scenes.Active, "Main", sortOrder: 0);
        var tie = Canvas.Create(Engine.Current.Scenes.Active, "Tie", sortOrder: 0);
        var panel = Rect(main, "Panel", Centre, new Vector2(800f, 800f));
        Rect(panel, "Title", new Vector2(0f, 300f), new Vector2(600f, 100f));
        Rect(panel, "Button", Vector2.Zero, new Vector2(300f, 100f));
        Rect(main, "Footer", new Vector2(540f, 100f), new Vector2(1080f, 200f));
        Rect(overlay, "Cover", Centre, new Vector2(1080f, 1920f));
        Rect(tie, "TieRect", Centre, new Vector2(10f, 10f));
        var hidden = Rect(main, "Hidden", Centre, new Vector2(10f, 10f));
        hidden.SetActive(false);
        Rect(hidden, "UnderHidden", Vector2.Zero, new Vector2(10f, 10f));
        var order = new UIDrawOrder();
        var items = new List<UIDrawItem>();
        order.Collect(engine, items);
        // Lower sort order first; equal ones in root order; parents before children; inactive subtrees left out.
        Assert.Equal(new[] { "Main", "Panel", "Title", "Button", "Footer", "Tie", "TieRect", "Overlay", "Cover" }, Names(items));

        // Moving a piece to the front of its siblings paints it first (so it is under the others).
        main.Transform.Find("Footer")!.SetAsFirstSibling();
        // The same list is passed again and must be refilled, not appended to; otherwise the old
        // entries would still stand at the front. The five names compared next are Main's whole
        // subtree.
        order.Collect(engine, items);
        Assert.Equal(new[] { "Main", "Footer", "Panel", "Title", "Button" }, Names(items).GetRange(0, 5));
    }

    [Fact]
    public void Groups_multiply_opacity_and_a_transparent_group_is_skipped()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "Canvas");
        var outer = Rect(canvas, "Outer", Centre, new Vector2(500f, 500f));
        outer.AddComponent<UIGroup>().Alpha = 0.5f;
        var inner = Rect(outer, "Inner", Vector2.Zero, new Vector2(200f, 200f));
        inner.AddComponent<UIGroup>().Alpha = 0.5f;
        Rect(inner, "Leaf", Vector2.Zero, new Vector2(50f, 50f));
        var gone = Rect(canvas, "Gone", Centre, new Vector2(50f, 50f));
        // Zero opacity drops the group's own piece and its child from the list, instead of listing
        // them with alpha 0.
        gone.AddComponent<UIGroup>().Alpha = 0f;
        Rect(gone, "GoneChild", Vector2.Zero, new Vector2(10f, 10f));
        var items = new List<UIDrawItem>();
        new UIDrawOrder().Collect(engine, items);
        Assert.Equal(new[] { "Canvas", "Outer", "Inner", "Leaf" }, Names(items));
        // Leaf has no group and takes the product of those above it, 0.5 × 0.5 = 0.25. These
        // values are exact in binary, so no tolerance is needed.
        Assert.Equal(new[] { 1f, 0.5f, 0.25f, 0.25f }, items.ConvertAll(static i => i.Alpha).ToArray());
    }

    [Fact]
    public void Placement_follows_the_transforms_and_a_held_button_shrinks_about_its_centre()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "Canvas");
        var parent = Rect(canvas, "Parent", new Vector2(300f, 400f), new Vector2(200f, 200f), hit: false);
        // Scales the child's offset as well as its size: the button's centre is at 300 + 2 × 10 =
        // 320, and 50 along its own x becomes 100.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var counter = new SceneObject("Target", Engine.Current.Scenes.Active).AddComponent<ClickCounter>();
        var button = MakeButton(parent, "Button", counter, static c => c.OnClickBack(), new Vector2(10f, 0f), new Vector2(100f, 50f));
        var items = new List<UIDrawItem>();
        var order = new UIDrawOrder();
        order.Collect(engine, items);
        var world = items.Find(static i => i.Object.Name == "Button").World;
        // Its pivot (the centre) sits at the parent's place plus twice its offset; a corner 50 to the right lands 100 further.
        Assert.Equal(new Vector2(320f, 400f), Xy(Vector3.Transform(Vector3.Zero, world)));
        Assert.Equal(new Vector2(420f, 400f), Xy(Vector3.Transform(new Vector3(50f, 0f, 0f), world)));
        Assert.False(items.Find(static i => i.Object.Name == "Button").Pressed);

        // Pressed on the button's centre and not released, so it is still held when the items are
        // collected again.
        engine.Input.SetPointer(new Vector2(320f, 400f), down: true, up: false, held: true);
        engine.RunFrame();
        Assert.True(button.IsPressed);
        order.Collect(engine, items);
        var pressed = items.Find(static i => i.Object.Name == "Button");
        Assert.True(pressed.Pressed);
        Assert.Equal(new Vector2(320f, 400f), Xy(Vector3.Transform(Vector3.Zero, pressed.World)));
        // The half-width of 100 shrinks by PressedScale while the centre stays at 320. Scaling
        // about any other point would have moved the centre checked just above.
        Assert.Equal(320f + 100f * UIDrawOrder.PressedScale, Vector3.Transform(new Vector3(50f, 0f, 0f), pressed.World).X, 3);
    }

    /// <summary>
    /// Drops z and rounds to three decimals, so that float noise from the matrix products does not
    /// break the exact vector comparisons.
    /// </summary>
    static Vector2 Xy(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
