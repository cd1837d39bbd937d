namespace Tallyshot.Platform;

/// <summary>Colliders, contacts and rigid bodies. (Completed separately.)</summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    readonly List<Collider> colliders = new();
    internal PhysicsWorld(Engine engine) => this.engine = engine;
    internal void Register(Collider c) { c.PhysicsIndex = colliders.Count; colliders.Add(c); }
    internal void Unregister(Collider c) { colliders.Remove(c); c.PhysicsIndex = -1; }
    internal void EnabledChanged(Collider c) { _ = c; }
    internal void Step(float dt) { _ = dt; _ = engine; }
}
