using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Platform.UI;

/// <summary>
/// Delivers the pointer to the interface: a press goes to the front-most piece under it that the
/// pointer can hit (later siblings are in front), bubbling up to the nearest piece that handles
/// it; the release goes to the piece that took the press. Down and up on one button is a click.
/// While a <see cref="ModalPanel"/> is open, a press that lands outside the panel on top (and the
/// pieces it lets stay usable) is taken by nothing: it neither clicks nor steers. The frame's
/// interface commands (focus moves, Submit, Cancel) go to the same panel through <see cref="Focus"/>.
/// </summary>
public sealed class UIEventSystem
{
    readonly EngineCore engine;
    readonly List<UIRect> hits = new();
    readonly List<Canvas> canvases = new();
    SceneObject? pressed;
    Button? pressedButton;

    internal UIEventSystem(EngineCore engine)
    {
        this.engine = engine;
        Focus = new UIFocus(engine, this);
    }

    /// <summary>The interface of the engine the canvases belong to.</summary>
    internal static UIEventSystem Of(EngineCore engine) => ((IUIEngine)engine).UI;

    /// <summary>The interface's one focus: the panel on top, the focused button, the focus moves.</summary>
    public UIFocus Focus { get; }

    /// <summary>While set (an ad shown over the game), the game's interface gets no pointer.</summary>
    public bool Blocked { get; set; }

    /// <summary>How many times the default button has been asked for (Enter, Space, the built-in player), used or not: the input recorder counts them per frame.</summary>
    public int DefaultButtonPresses { get; private set; }

    /// <summary>The piece that took the current press, if any.</summary>
    public SceneObject? PressedObject => pressed;

    internal void Process(InputState input)
    {
        if (input.PointerDown && !Blocked)
        {
            var target = HitTest(input.PointerPosition);
            input.PointerCaptured = target is not null;
            pressed = null; pressedButton = null;
            Focus.PointerUsed();
            // Beneath or beside the panel on top: the press is swallowed.
            if (target is not null && !UIFocus.InScope(target, Focus.Top())) target = null;
            for (var t = target?.Transform; t is not null; t = t.Parent)
            {
                var so = t.SceneObject;
                bool handled = false;
                var button = so.GetComponent<Button>();
                if (button is not null && button.CanBeUsed) { pressedButton = button; button.IsPressed = true; handled = true; }
                foreach (var c in so.ComponentList)
                    if (c is IPointerDownHandler h && c.IsActiveAndEnabled)
                    {
                        handled = true;
                        try { h.OnPointerDown(new PointerEvent(input.PointerPosition, 0)); }
                        catch (Exception ex) { engine.ReportError($"pointer down on '{so.Path}' failed", ex); }
                    }
                if (handled) { pressed = so; break; }
            }
        }
        if (input.PointerUp && pressed is not null)
        {
            var so = pressed;
            var button = pressedButton;
            pressed = null; pressedButton = null;
            input.PointerCaptured = false;
            if (button is not null) button.IsPressed = false;
            if (!so.IsDestroyed)
                foreach (var c in so.ComponentList)
                    if (c is IPointerUpHandler h && c.IsAttached)
                    {
                        try { h.OnPointerUp(new PointerEvent(input.PointerPosition, 0)); }
                        catch (Exception ex) { engine.ReportError($"pointer up on '{so.Path}' failed", ex); }
                    }
            if (button is not null && !Blocked && !so.IsDestroyed)
            {
                var over = HitTest(input.PointerPosition);
                for (var t = over?.Transform; t is not null; t = t.Parent)
                    if (t.SceneObject == so) { button.Click(); break; }
            }
        }
        if (!Blocked)
        {
            var commands = input.Commands;
            for (int i = 0; i < commands.Length; i++) Command(commands[i]);
        }
    }

    /// <summary>Carries out one interface command now: a focus move, Submit or Cancel.</summary>
    public bool Command(UICommand command)
    {
        if (Blocked) return false;
        try
        {
            return command switch
            {
                UICommand.Submit => Focus.Submit(),
                UICommand.Cancel => Focus.Cancel(),
                UICommand.None => false,
                _ => Focus.Move(command),
            };
        }
        catch (Exception ex)
        {
            engine.ReportError($"the interface command {command} failed", ex);
            return false;
        }
    }

    /// <summary>Presses the default button that can be used now (Enter or Space on the desktop).</summary>
    public bool PressDefaultButton()
    {
        DefaultButtonPresses++;
        if (Blocked) return false;
        // Only the panel on top has a default button that a key may press.
        if (Focus.Top() is { } top) return FindDefault(top.SceneObject) is { } inPanel && inPanel.Click();
        foreach (var root in engine.AllRoots())
        {
            var b = FindDefault(root);
            if (b is not null) return b.Click();
        }
        return false;
    }

    static Button? FindDefault(SceneObject so)
    {
        if (!so.ActiveSelf || so.IsDestroyed) return null;
        if (so.GetComponent<ModalPanel>() is { Enabled: true, IsOpen: false }) return null;
        var b = so.GetComponent<Button>();
        if (b is not null && b.IsDefault && b.CanBeUsed && Visible(so)) return b;
        foreach (var c in so.Transform.ChildList)
        {
            var found = FindDefault(c.SceneObject);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Whether a piece is shown: nothing from it up flattened to scale 0 or faded out fully.</summary>
    internal static bool Visible(SceneObject so)
    {
        for (var t = so.Transform; t is not null; t = t.Parent)
        {
            var s = t.LocalScale;
            if (s.X == 0f || s.Y == 0f) return false;
            var g = t.SceneObject.GetComponent<UIGroup>();
            if (g is not null && g.Alpha <= 0f) return false;
        }
        return true;
    }

    /// <summary>The front-most piece under the point that the pointer can hit, or none.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        canvases.Clear();
        foreach (var root in engine.AllRoots())
            if (root.ActiveInHierarchy && !root.IsDestroyed && root.GetComponent<Canvas>() is { } cv) canvases.Add(cv);
        // Higher sort order is in front, so it is tested first.
        canvases.Sort(static (a, b) => b.SortOrder.CompareTo(a.SortOrder));
        foreach (var cv in canvases)
        {
            hits.Clear();
            Collect(cv.SceneObject, true);
            for (int i = hits.Count - 1; i >= 0; i--)
                if (hits[i].Contains(point)) return hits[i].SceneObject;
        }
        return null;
    }

    void Collect(SceneObject so, bool blocksSoFar)
    {
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var g = so.GetComponent<UIGroup>();
        bool blocks = blocksSoFar && (g is null || g.BlocksPointer);
        var rect = so.GetComponent<UIRect>();
        if (blocks && rect is not null && rect.RaycastTarget && rect.Enabled) hits.Add(rect);
        foreach (var c in so.Transform.ChildList) Collect(c.SceneObject, blocks);
    }

    internal void Reset() { pressed = null; pressedButton = null; Focus.Reset(); }
}

/// <summary>An engine with an interface: what the painting order needs of the engine it draws.</summary>
internal interface IUIEngine
{
    UIEventSystem UI { get; }
}
