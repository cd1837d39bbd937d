using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.UI;

/// <summary>
/// A panel that takes the whole interface while it is open: the pointer, the keys and the gamepad
/// reach only its own pieces (and the few named in <see cref="StaysUsable"/>), nothing beneath
/// it or beside it. Of several open panels the one painted last is on top. A panel is open while
/// it is active and shown: no enclosing piece scaled flat to nothing, no enclosing group fully
/// transparent; so a panel that hides by shrinking to scale 0 stays active and is closed.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>The panel's own close button, which Esc (or a gamepad's B) presses; none for a panel that only a choice closes.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Pieces outside the panel, painted in front of it, that still take presses while it is on top.</summary>
    public List<SceneObject> StaysUsable { get; set; } = new();

    /// <summary>Whether the panel is open now (see the class).</summary>
    public bool IsOpen => IsActiveAndEnabled && UIEventSystem.Visible(SceneObject);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        StaysUsable = new List<SceneObject>(StaysUsable);
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        CloseButton = map.Ref(CloseButton);
        StaysUsable = map.List(StaysUsable);
    }
}
