using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// One contact point between body A and body B (B = -1: the ground), with the normal pointing
/// from B towards A. It carries what the sequential impulses need: the arms from both centres,
/// the two friction directions, the masses along each direction, the wanted normal speed and
/// the impulses summed so far.
/// </summary>
internal struct BodyContact
{
    public int A, B;
    public Vector3 Normal, T1, T2;
    public Vector3 RA, RB;
    /// <summary>The arms crossed with the normal and the friction directions: a body's spin dotted with these gives the point's speed along them.</summary>
    public Vector3 RAxN, RAxT1, RAxT2, RBxN, RBxT1, RBxT2;
    /// <summary>Turn of each body per unit impulse along the normal and the two friction directions.</summary>
    public Vector3 AngAN, AngAT1, AngAT2, AngBN, AngBT1, AngBT2;
    public float Separation;
    public float NormalMass, T1Mass, T2Mass;
    public float Target;
    /// <summary>The speed to part at once the contact has stopped a hard landing (zero: no bounce).</summary>
    public float Bounce;
    public float Friction;
    public float PushN, PushT1, PushT2;
}
