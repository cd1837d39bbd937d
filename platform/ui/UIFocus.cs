using System.Numerics;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Platform.UI;

/// <summary>
/// The one input focus of the interface. It knows which panel is on top (the open
/// <see cref="ModalPanel"/> painted last), which pieces a press may reach now (that panel's, and
/// the pieces it lets stay usable; everything when no panel is open), and which button the
/// keyboard or a gamepad has focused: arrows and the d-pad move the focus to the nearest button
/// that way, Tab to the next in reading order, and Submit presses it. Nothing here allocates
/// once its lists have grown.
/// </summary>
public sealed class UIFocus
{
    readonly EngineCore engine;
    readonly UIEventSystem ui;
    readonly List<Canvas> canvases = new();
    readonly List<Button> candidates = new();
    readonly ILogger log;
    Button? focused;

    internal UIFocus(EngineCore engine, UIEventSystem ui)
    {
        this.engine = engine;
        this.ui = ui;
        log = engine.CreateLogger("Focus");
    }

    /// <summary>The focused button (it may have gone since; <see cref="Current"/> checks).</summary>
    public Button? Focused => focused;

    /// <summary>Whether the focus ring shows: after a focus move, until the pointer is used.</summary>
    public bool RingShown { get; private set; }

    /// <summary>The focused button when it can be pressed now and lies within reach of the pointer's rules; otherwise none.</summary>
    public Button? Current
    {
        get
        {
            var b = focused;
            if (b is null || !b.CanBeUsed || !UIEventSystem.Visible(b.SceneObject)) return null;
            return InScope(b.SceneObject, Top()) ? b : null;
        }
    }

    /// <summary>The open panel on top, or none.</summary>
    public ModalPanel? Top()
    {
        ModalPanel? top = null;
        SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) FindTop(canvases[i].SceneObject, ref top);
        return top;
    }

    static void FindTop(SceneObject so, ref ModalPanel? top)
    {
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var panel = so.GetComponent<ModalPanel>();
        if (panel is not null && panel.Enabled)
        {
            // A closed panel hides all it holds; an open one is on top of what was painted before it.
            if (!panel.IsOpen) return;
            top = panel;
        }
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) FindTop(children[i].SceneObject, ref top);
    }

    /// <summary>Whether a press may reach <paramref name="so"/> while <paramref name="top"/> is on top.</summary>
    public static bool InScope(SceneObject so, ModalPanel? top)
    {
        if (top is null) return true;
        if (IsWithin(so, top.SceneObject)) return true;
        var extra = top.StaysUsable;
        for (int i = 0; i < extra.Count; i++)
            if (IsWithin(so, extra[i])) return true;
        return false;
    }

    static bool IsWithin(SceneObject so, SceneObject holder)
    {
        for (var t = so.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == holder) return true;
        return false;
    }

    /// <summary>The pointer was used: the ring goes and the focus with it, so Enter goes back to the default button.</summary>
    internal void PointerUsed()
    {
        focused = null;
        RingShown = false;
    }

    /// <summary>Moves the focus one step; the first move only shows the ring, on the default button or the first one.</summary>
    public bool Move(UICommand command)
    {
        var top = Top();
        CollectCandidates(top);
        if (candidates.Count == 0) { RingShown = false; return false; }
        int at = focused is null ? -1 : candidates.IndexOf(focused);
        if (at < 0 || !RingShown)
        {
            if (at < 0) focused = FirstDefault() ?? candidates[0];
            RingShown = true;
            Said();
            return true;
        }
        Button? next = command switch
        {
            UICommand.Next => candidates[(at + 1) % candidates.Count],
            UICommand.Previous => candidates[(at - 1 + candidates.Count) % candidates.Count],
            UICommand.Up => Nearest(at, new Vector2(0f, 1f)),
            UICommand.Down => Nearest(at, new Vector2(0f, -1f)),
            UICommand.Left => Nearest(at, new Vector2(-1f, 0f)),
            UICommand.Right => Nearest(at, new Vector2(1f, 0f)),
            _ => null,
        };
        if (next is null) return false;
        focused = next;
        Said();
        return true;
    }

    /// <summary>Says in the log where the focus went (a key press, so rare: the path's text is made only then).</summary>
    void Said() => log.LogInformation("the focus is on {Button}", focused!.SceneObject.Path);

    /// <summary>Presses the focused button, or the default one when nothing usable has the focus.</summary>
    public bool Submit() => Current is { } b ? b.Click() : ui.PressDefaultButton();

    /// <summary>Presses the close button of the panel on top; false when no panel is open or it has none.</summary>
    public bool Cancel()
    {
        var b = Top()?.CloseButton;
        return b is not null && b.CanBeUsed && b.Click();
    }

    /// <summary>Whether the panel on top has a close button that Esc would press now (else Esc pauses).</summary>
    public bool CanCancel() => Top()?.CloseButton is { CanBeUsed: true };

    /// <summary>
    /// Whether the interface waits for a choice, so that arrows move the focus rather than steer:
    /// a panel is open, or a default button can be pressed (the start prompt).
    /// </summary>
    public bool WantsArrows()
    {
        var top = Top();
        if (top is not null) return true;
        CollectCandidates(null);
        return FirstDefault() is not null;
    }

    Button? FirstDefault()
    {
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].IsDefault) return candidates[i];
        return null;
    }

    /// <summary>
    /// The candidate nearest the focused one in a direction: it must lie ahead (more along the way
    /// than across it), and a button straight ahead beats a closer one off to the side.
    /// </summary>
    Button? Nearest(int from, Vector2 way)
    {
        var origin = Centre(candidates[from]);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == from) continue;
            var d = Centre(candidates[i]) - origin;
            float along = Vector2.Dot(d, way);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (across > along * 2.5f) continue;
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = candidates[i]; }
        }
        return best;
    }

    /// <summary>Where a button's rectangle has its centre on the canvas now.</summary>
    public static Vector2 Centre(Button b)
    {
        var rect = b.SceneObject.GetComponent<UIRect>();
        var local = rect is null ? Vector2.Zero : (rect.LocalMin + rect.LocalMax) * 0.5f;
        var p = Vector3.Transform(new Vector3(local, 0f), b.Transform.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Every button a press may reach now, usable and shown, in painting order.</summary>
    void CollectCandidates(ModalPanel? top)
    {
        candidates.Clear();
        SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) Collect(canvases[i].SceneObject, top);
    }

    void Collect(SceneObject so, ModalPanel? top)
    {
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var panel = so.GetComponent<ModalPanel>();
        if (panel is not null && panel.Enabled && !panel.IsOpen) return;
        var b = so.GetComponent<Button>();
        if (b is not null && b.CanBeUsed && UIEventSystem.Visible(so) && InScope(so, top)) candidates.Add(b);
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, top);
    }

    /// <summary>The live canvases in painting order, as the painter has them.</summary>
    void SortedCanvases() => CanvasOrder.Fill(engine, canvases);

    internal void Reset()
    {
        focused = null;
        RingShown = false;
    }
}
