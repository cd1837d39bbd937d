using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// One contact point as the impulse iterations see it, and nothing more, so that the solver's
/// loop reads one compact record per point: the arms from both centres crossed with the normal
/// and the two friction directions (a body's spin dotted with these gives the point's speed along
/// them), each body's turn per unit impulse along them, the masses along each direction, the
/// wanted normal speed and the impulses summed so far.
/// </summary>
// The vectors are kept four wide (the fourth lane zero), which the processor's vector
// instructions load and work on whole.
internal struct BodyContact
{
    internal Vector4 RAxN, RAxT1, RAxT2, RBxN, RBxT1, RBxT2;
    internal Vector4 AngAN, AngAT1, AngAT2, AngBN, AngBT1, AngBT2;
    internal float NormalMass, T1Mass, T2Mass;
    internal float Target;
    internal float PushN, PushT1, PushT2;
}

/// <summary>What the rest of the sub-step needs of a contact point: its arms, its separation, its bounce and where its pushes are kept.</summary>
internal struct ContactArm
{
    internal Vector3 RA, RB;
    internal float Separation;
    /// <summary>The speed to part at once the contact has stopped a hard landing (zero: no bounce).</summary>
    internal float Bounce;
    /// <summary>Where the pushes go after the solve: a manifold's point (index × 4 + point), or, below zero, a body's corner on the ground (−1 − (slot × 8 + corner)).</summary>
    internal int Source;
}

/// <summary>
/// The points that two bodies share in a sub-step, one after the other: a pair of boxes, or one
/// box and the ground (B is then the ground's slot, which nothing moves). They share the
/// normal from B towards A, the friction directions and the friction.
/// </summary>
internal struct ContactRun
{
    internal int A, B, First, Count;
    internal Vector3 Normal, T1, T2;
    /// <summary>B does not move in this sub-step (the ground, or a sleeping body): only A's motion changes.</summary>
    internal bool OneSided;
    internal float Friction;
    /// <summary>The two bodies are known to touch in this sub-step (they make one island).</summary>
    internal bool Linked;
}
