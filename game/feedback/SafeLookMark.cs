using Tallyshot.Game.Shared;
using Tallyshot.Platform;

namespace Tallyshot.Game.Feedback;

/// <summary>
/// Shows its object's first child — a plus or minus mark beside something coloured as a sign —
/// exactly while the colour-blind-safe look is on, so that with that look the colour is never
/// the only sign. Nothing in the rules reads the mark.
/// </summary>
public sealed class SafeLookMark : Script
{
    protected override void OnStart() => Follow();

    protected override void OnUpdate() => Follow();

    void Follow()
    {
        if (SceneObject.ChildCount == 0) return;
        var mark = SceneObject.GetChild(0);
        bool on = GlobalValues.IsSafePalette;
        if (mark.ActiveSelf != on) mark.SetActive(on);
    }
}
