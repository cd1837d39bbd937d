using Tallyshot.Platform;

namespace Tallyshot.Game;

/// <summary>Whether a registered script (a singleton, a handler's target) still counts: one whose object was destroyed counts as absent.</summary>
internal static class Registration
{
    /// <summary>True for a component whose scene object has been destroyed, or that never joined one; false for anything else.</summary>
    public static bool IsGone(object? target)
    {
        if (target is not Component c) return false;
        if (c.IsActiveAndEnabled) return false;
        try { return c.SceneObject.IsDestroyed; }
        catch (InvalidOperationException) { return true; }
    }
}
