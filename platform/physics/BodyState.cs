using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// One rigid body as the solver sees it: the box's centre, turn, axes and size, its motion and
/// mass, and its bounds for the broad phase. Kept from one step to the next: a body that the
/// solver itself moved last (its transform shows no other change) is not read back from its
/// transform, and a sleeping one costs nothing until something wakes it.
/// </summary>
internal struct BodyState
{
    internal Rigidbody Body;
    /// <summary>Takes part in this step (enabled, active, finite numbers).</summary>
    internal bool Live;
    /// <summary>Moves in this step; a live body that does not move is asleep and holds still like a wall.</summary>
    internal bool Awake;
    /// <summary>Changes whenever the slot is filled from a body anew, so that contacts kept from before know they belong to someone else.</summary>
    internal int Generation;
    /// <summary>The transform's stamp as the solver last left it, and the collider's shape then; any other change is read back.</summary>
    internal long Stamp;
    internal int Shape;
    /// <summary>The collider whose box the body is, if it has one (else the unit cube).</summary>
    internal BoxCollider? Box;
    internal float Mass;

    internal Vector3 Com;
    internal Quaternion Rot;
    internal Vector3 V, W;
    internal Vector3 Half;
    /// <summary>The box's centre from the object's origin, in the object's scaled local axes.</summary>
    internal Vector3 Offset;
    /// <summary>The box's own axes in world space, unit length.</summary>
    internal Vector3 U0, U1, U2;
    internal float Radius;

    internal float InvMass;
    internal Vector3 InvInertiaLocal;
    /// <summary>Inverse inertia in world axes, its three rows; only kept up to date while the body moves.</summary>
    internal Vector3 InvI0, InvI1, InvI2;
    internal float Restitution, Friction;
    internal Vector3 Gravity;

    /// <summary>Bounds of the box grown by the distance it may cover in this sub-step.</summary>
    internal Vector3 Min, Max;
    /// <summary>How far ahead contacts are looked for (the speculative margin).</summary>
    internal float Margin;
    /// <summary>How far the centre moved in this sub-step (by its velocity and by being pushed out of others).</summary>
    internal Vector3 Moved;
    /// <summary>How far it turned in this sub-step (axis times angle).</summary>
    internal Vector3 Turned;
    /// <summary>Contact points within touching distance in the latest sub-step.</summary>
    internal int Touching;

    public readonly Vector3 Axis(int i) => i == 0 ? U0 : i == 1 ? U1 : U2;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>The world inverse inertia applied to <paramref name="v"/>.</summary>
    public readonly Vector3 TurnFor(Vector3 v) =>
        new(Vector3.Dot(InvI0, v), Vector3.Dot(InvI1, v), Vector3.Dot(InvI2, v));
}
