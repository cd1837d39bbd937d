using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// The world matrix of the parent last asked for, kept for as long as nothing on its chain
/// changes: the pieces of a burst share one parent, whose matrix is then worked out once a step
/// instead of once a piece. The matrix is the very one <see cref="PhysicsMath.WorldMatrix"/>
/// gives, so the boxes built on it are too.
/// </summary>
internal struct ParentMatrix
{
    Transform? parent;
    long stamp;
    Matrix4x4 world;

    public Matrix4x4 Of(Transform p)
    {
        long s = p.ChainStamp();
        if (!ReferenceEquals(p, parent) || s != stamp)
        {
            world = PhysicsMath.WorldMatrix(p);
            parent = p;
            stamp = s;
        }
        return world;
    }

    /// <summary>Lets go of the parent (its scene may be gone).</summary>
    public void Clear() => this = default;
}
