using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>A point where two boxes touch or are about to, and how far apart they are there (negative: overlapping).</summary>
internal struct ContactPoint
{
    public Vector3 Position;
    public float Separation;
}
