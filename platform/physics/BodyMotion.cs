using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>What the contact impulses change: a body's velocity and spin, and how easily it moves (zero: not at all).</summary>
internal struct BodyMotion
{
    /// <summary>Four wide, the fourth lane zero (see <see cref="BodyContact"/>).</summary>
    internal Vector4 V, W;
    internal float InvMass;
}
