using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// A trigger volume. Two enabled colliders of active objects that start to overlap report one
/// contact to the scripts of both; they report again only after they have come apart.
/// </summary>
public abstract class Collider : Component, IRegistrySlot
{
    internal override void OnAttached() => PhysicsWorld.Of(Engine).Register(this);
    internal override void OnDetached() => PhysicsWorld.Of(Engine).Unregister(this);
    internal override void OnEnabledChanged()
    {
        if (IsAttached) PhysicsWorld.Of(Engine).EnabledChanged(this);
    }

    /// <summary>Index in the physics registry, -1 when not registered.</summary>
    internal int PhysicsIndex = -1;
    int IRegistrySlot.RegistrySlot { get => PhysicsIndex; set => PhysicsIndex = value; }

    /// <summary>
    /// The collider's identity in pair keys. It is renewed whenever the collider is switched off or
    /// its object deactivated, so that overlaps it had before count as new ones when it comes back.
    /// </summary>
    internal int PairId;

    /// <summary>The physics' note that the collider is already on its list to look at in the next step.</summary>
    internal int WatchNote;

    /// <summary>Whether the collider takes part in the contact pass, and its entry there.</summary>
    internal bool InSweep;
    internal int SweepIndex;

    /// <summary>The box in the object's local space: centre and half size (never negative).</summary>
    internal abstract void GetLocalBox(out Vector3 center, out Vector3 halfSize);

    /// <summary>The box in world space, from the object's current place, turn and size.</summary>
    internal WorldBox ComputeWorldBox()
    {
        GetLocalBox(out var center, out var half);
        return WorldBox.From(PhysicsMath.WorldMatrix(Transform), center, half);
    }

    // The world box as last computed, and what it was computed from: the latest change on the
    // transform's parent chain and the shape's version. Most colliders (blocks, gates, bricks,
    // pieces lying still) do not move from one step to the next, so their box is reused.
    WorldBox cachedBox;
    long cachedStamp = -1;
    int cachedShape;
    int shapeVersion;

    /// <summary>The local box changed (its centre or size).</summary>
    internal void ShapeChanged()
    {
        shapeVersion++;
        if (PhysicsIndex >= 0) PhysicsWorld.Of(Engine).Watch(this);
    }

    /// <summary>Counts the changes of the local box, so that a rigid body notices one.</summary>
    internal int ShapeVersion => shapeVersion;

    /// <summary>
    /// The world box, computed again only when the object or one of its parents moved, turned or
    /// changed size, or the local box changed; <paramref name="changed"/> tells which. The parent's
    /// world matrix comes from <paramref name="parents"/>, which keeps the one last asked for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal ref readonly WorldBox CurrentWorldBox(out bool changed, ref ParentMatrix parents)
    {
        var t = Transform;
        long stamp = t.ChainStamp();
        changed = stamp != cachedStamp || shapeVersion != cachedShape;
        if (changed)
        {
            GetLocalBox(out var center, out var half);
            var m = PhysicsMath.LocalMatrix(t.LocalPosition, t.LocalRotation, t.LocalScale);
            if (t.Parent is { } p) m *= parents.Of(p);
            cachedBox = WorldBox.From(m, center, half);
            cachedStamp = stamp;
            cachedShape = shapeVersion;
        }
        return ref cachedBox;
    }

    /// <summary>Registered, enabled and on a live object that is active in the hierarchy.</summary>
    internal bool TakesPart =>
        PhysicsIndex >= 0 && Enabled && SceneObject is { IsDestroyed: false, ActiveInHierarchy: true } so && so.Scene.IsLive;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        PhysicsIndex = -1;
        PairId = 0;
        WatchNote = 0;
        InSweep = false;
        SweepIndex = 0;
        cachedStamp = -1;
    }
}
