using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Makes its object a falling, tumbling box: gravity pulls it, the ground plane stops it with a
/// little friction and bounce, and once it lies still it goes to sleep. Its box is the object's
/// <see cref="BoxCollider"/> if it has one, else a unit cube scaled with the object. Bodies stand
/// on the ground plane and on each other, box against box.
/// </summary>
public sealed class Rigidbody : Component, IRegistrySlot
{
    Vector3 velocity;
    Vector3 angularVelocity;

    /// <summary>Weight of the body; zero, negative or not-a-number values count as the smallest mass allowed.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>World velocity in units per second. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set { velocity = value; WakeUp(); }
    }

    /// <summary>Spin about the world axes through the box's centre, in radians per second. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set { angularVelocity = value; WakeUp(); }
    }

    /// <summary>Pulled down at 9.81 units per second squared.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Share of the landing speed kept as bounce (small: pieces land with a little hop).</summary>
    public float Restitution { get; set; } = 0.15f;

    /// <summary>Friction coefficient against the ground (two bodies use the geometric mean of theirs).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Lying still: not moved until woken by a new velocity, a push, a move by a script, a change of the ground or gravity, or a hard hit by another body.</summary>
    public bool IsSleeping { get; private set; }

    public void WakeUp()
    {
        IsSleeping = false;
        StillTime = 0f;
    }

    /// <summary>Stops the body where it is until something wakes it.</summary>
    public void Sleep()
    {
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        if (!IsAttached) return;
        SleepPosition = Transform.Position;
        SleepSettingsVersion = PhysicsWorld.Of(Engine).SettingsVersion;
    }

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> divided by the mass.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity = velocity + impulse * InverseMass;

    internal float InverseMass => 1f / SafeMass;

    internal float SafeMass => float.IsFinite(Mass) && Mass > MinMass ? Mass : MinMass;

    const float MinMass = 1e-4f;

    /// <summary>Index in the physics registry, -1 when not registered.</summary>
    internal int PhysicsIndex = -1;
    int IRegistrySlot.RegistrySlot { get => PhysicsIndex; set => PhysicsIndex = value; }
    /// <summary>How long the body has been nearly still while resting on a face.</summary>
    internal float StillTime;
    /// <summary>Where it fell asleep; a body moved from there by a script wakes up.</summary>
    internal Vector3 SleepPosition;
    /// <summary>The world's ground and gravity when it fell asleep; any change wakes it.</summary>
    internal int SleepSettingsVersion;
    /// <summary>
    /// The sleeping group it fell asleep in (0: none): the bodies of an island that fell asleep
    /// together and those they lean on. When one of them wakes or goes, the whole group wakes.
    /// </summary>
    internal int SleepGroup;

    /// <summary>The solver's own update: no wake-up, no checks.</summary>
    internal void SetMotion(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    internal override void OnAttached() => PhysicsWorld.Of(Engine).AddBody(this);
    internal override void OnDetached() => PhysicsWorld.Of(Engine).RemoveBody(this);
    internal override void OnEnabledChanged() => WakeUp();

    internal override void ResetForClone()
    {
        base.ResetForClone();
        PhysicsIndex = -1;
        SleepGroup = 0;
    }
}
