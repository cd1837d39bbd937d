namespace Tallyshot.Platform.Core;

/// <summary>
/// The part of a scene script the engine's core runs: the life-cycle hooks and where the script
/// stands in them. Every scene script derives from the engine's <c>Script</c>, which adds what a
/// script reaches through the engine (time, input, routines, contacts); the core knows only this.
/// </summary>
public abstract class ScriptBase : Component
{
    internal bool created;
    internal bool started;
    internal bool destroyed;

    private protected ScriptBase() { }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnAfterUpdate() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>
    /// The game is ending (the window closed, a quit, a stop request): called once, before the exit
    /// save, on every live script, so what is still on its way into the stored values gets there.
    /// </summary>
    protected internal virtual void OnQuit() { }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        created = started = destroyed = false;
    }

    /// <summary>Routines run while the object is active in the hierarchy, whether or not the script itself is enabled.</summary>
    internal bool IsActiveAndEnabledForRoutines() => IsAttached && !destroyed && !SceneObject.IsDestroyed && SceneObject.ActiveInHierarchy;
}
