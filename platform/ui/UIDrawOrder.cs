using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.UI;

/// <summary>One interface piece as it is drawn: its rectangle, where it sits on the canvas, how opaque it is and whether it is held down.</summary>
public readonly record struct UIDrawItem(UIRect Rect, Matrix4x4 World, float Alpha, bool Pressed)
{
    public SceneObject Object => Rect.SceneObject;
}

/// <summary>
/// Lists the interface pieces in the order they are painted: canvases by sort order (lower
/// first, ties in root order), then each canvas depth first in sibling order, so later siblings
/// land on top — the same front-to-back rule the pointer uses, read the other way. Inactive
/// objects and fully transparent groups are left out with everything below them. A button held
/// down shrinks a little about its centre, together with everything on it (the pressed look).
/// An open <see cref="ModalPanel"/> with another open over it is left out too: the panel on top
/// covers it completely, so none of its buttons or numbers show through the dim.
/// </summary>
public sealed class UIDrawOrder
{
    /// <summary>How much a held button and its contents shrink.</summary>
    public const float PressedScale = 0.94f;

    readonly List<Canvas> canvases = new();
    ModalPanel? top;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the pieces of every live canvas in painting order.</summary>
    public void Collect(EngineCore engine, List<UIDrawItem> into)
    {
        into.Clear();
        CanvasOrder.Fill(engine, canvases);
        top = UIEventSystem.Of(engine).Focus.Top();
        for (int i = 0; i < canvases.Count; i++)
            Visit(canvases[i].SceneObject, Matrix4x4.Identity, 1f, false, into);
    }

    void Visit(SceneObject so, Matrix4x4 parentWorld, float parentAlpha, bool parentPressed, List<UIDrawItem> into)
    {
        if (!so.ActiveSelf || so.IsDestroyed) return;
        if (top is not null && so.GetComponent<ModalPanel>() is { } panel && panel != top && panel.Enabled && panel.IsOpen
            && !UIFocus.InScope(top.SceneObject, panel)) return;
        float alpha = parentAlpha;
        var group = so.GetComponent<UIGroup>();
        if (group is not null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0f) return;

        var world = so.Transform.LocalMatrix * parentWorld;
        var rect = so.GetComponent<UIRect>();
        bool pressed = parentPressed;
        var button = so.GetComponent<Button>();
        if (button is not null && button.IsPressed && rect is not null)
        {
            pressed = true;
            var centre = (rect.LocalMin + rect.LocalMax) * 0.5f;
            var shrink = Matrix4x4.CreateTranslation(-centre.X, -centre.Y, 0f)
                * Matrix4x4.CreateScale(PressedScale, PressedScale, 1f)
                * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0f);
            world = shrink * world;
        }
        if (rect is not null && rect.Enabled) into.Add(new UIDrawItem(rect, world, alpha, pressed));

        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].SceneObject, world, alpha, pressed, into);
    }
}
