namespace Tallyshot.Platform.Core;

/// <summary>
/// Something attached to a scene object: a script, a renderer, a collider, a UI piece.
/// Settings are plain fields; <see cref="SceneObject.Clone"/> copies them and remaps references
/// that point inside the copied hierarchy.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    /// <summary>The engine the object belongs to, as the core knows it; a scene script reaches the whole engine through its own <c>Engine</c>.</summary>
    public EngineCore Engine => SceneObject.Engine;
    /// <summary>Belongs to a scene object (false before it is added to one).</summary>
    public bool IsAttached => owner is not null;

    /// <summary>Counts as absent: never added to an object, or its object has been destroyed (a registered singleton or a handler's target that went with its scene).</summary>
    public bool IsGone => owner is null || owner.IsDestroyed;

    /// <summary>A disabled component takes no part: a script gets no frame calls, a renderer draws nothing, a collider touches nothing.</summary>
    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; OnEnabledChanged(); }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && owner is not null && !owner.IsDestroyed && owner.ActiveInHierarchy;

    public string Name => SceneObject.Name;

    internal void Attach(SceneObject so) => owner = so;

    /// <summary>Called when the component joins a scene object (also for clones).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component's object is destroyed.</summary>
    internal virtual void OnDetached() { }

    internal virtual void OnEnabledChanged() { }

    /// <summary>Resets engine bookkeeping in a fresh copy made by the cloner.</summary>
    internal virtual void ResetForClone() { owner = null; }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>
    /// Called on a fresh copy once the whole template is copied: the copy has every field of the
    /// template already (values and references alike); each reference field is to be passed
    /// through <paramref name="map"/> here, so that references into the template point at the
    /// copy and lists, arrays and per-clone settings become the copy's own. A type with reference
    /// fields overrides this, calls the base, and lists every one of them.
    /// </summary>
    protected internal virtual void RemapForClone(CloneMap map) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => owner is null ? GetType().Name : $"{GetType().Name}({owner.Name})";
}

/// <summary>A setting object that each clone gets its own copy of (a material, say).</summary>
public interface ICopiedPerClone
{
    object CopyForClone();
}
