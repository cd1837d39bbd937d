using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// One rigid body as the solver sees it during a step: the box's centre, turn, axes and size,
/// its motion and mass, and its bounds for the broad phase. Filled from the body at the start
/// of a step and written back at the end.
/// </summary>
internal struct BodyState
{
    public Rigidbody Body;
    /// <summary>Takes part in this step (enabled, active, finite numbers).</summary>
    public bool Live;
    /// <summary>Moves in this step; a live body that does not move is asleep and holds still like a wall.</summary>
    public bool Awake;

    public Vector3 Com;
    public Quaternion Rot;
    public Vector3 V, W;
    public Vector3 Half;
    /// <summary>The box's centre from the object's origin, in the object's scaled local axes.</summary>
    public Vector3 Offset;
    /// <summary>The box's own axes in world space, unit length.</summary>
    public Vector3 U0, U1, U2;
    public float Radius;

    public float InvMass;
    public Vector3 InvInertiaLocal;
    /// <summary>Inverse inertia in world axes (row vectors); zero for a sleeping body.</summary>
    public Matrix4x4 InvI;
    public float Restitution, Friction;
    public Vector3 Gravity;

    /// <summary>Bounds of the box grown by the distance it may cover in this sub-step.</summary>
    public Vector3 Min, Max;
    /// <summary>How far ahead contacts are looked for (the speculative margin).</summary>
    public float Margin;
    /// <summary>How far the centre moved in this sub-step (by its velocity and by being pushed out of others).</summary>
    public Vector3 Moved;
    /// <summary>How far it turned in this sub-step (axis times angle).</summary>
    public Vector3 Turned;
    /// <summary>Contact points within touching distance in the latest sub-step.</summary>
    public int Touching;

    public readonly Vector3 Axis(int i) => i == 0 ? U0 : i == 1 ? U1 : U2;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
}
