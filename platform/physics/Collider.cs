using System.Numerics;

namespace Tallyshot.Platform;

/// <summary>A trigger volume. Two enabled colliders of active objects that start to overlap report one contact to the scripts of both.</summary>
public abstract class Collider : Component
{
    internal override void OnAttached() => Engine.Physics.Register(this);
    internal override void OnDetached() => Engine.Physics.Unregister(this);
    internal override void OnEnabledChanged() => Engine.Physics.EnabledChanged(this);

    /// <summary>Index in the physics registry, -1 when not registered.</summary>
    internal int PhysicsIndex = -1;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        PhysicsIndex = -1;
    }
}

/// <summary>A box in the object's local space: centre and size, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}
