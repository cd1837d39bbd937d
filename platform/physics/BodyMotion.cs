using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>What the contact impulses change: a body's velocity and spin, and how easily it moves (zero: not at all).</summary>
internal struct BodyMotion
{
    public Vector3 V, W;
    public float InvMass;
}
