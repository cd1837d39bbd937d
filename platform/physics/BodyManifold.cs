using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// What two boxes' test found, kept from one sub-step to the next: where both boxes were, the
/// normal, the points (up to four) with their separations, and the pushes each point ended the
/// sub-step with. While neither box has moved or turned more than a little since the test, the
/// points are carried along with the boxes instead of being worked out again, and the pushes
/// start the next solve where the last one ended (warm start).
/// </summary>
internal struct BodyManifold
{
    internal int A, B;
    /// <summary>The generations of both slots at the test (see <see cref="BodyState.Generation"/>).</summary>
    internal int GenerationA, GenerationB;
    /// <summary>From B towards A.</summary>
    internal Vector3 Normal;
    /// <summary>Which box's face the normal belongs to (it turns with that box): 0 A's, 1 B's, 2 an edge of each.</summary>
    internal byte Reference;
    /// <summary>Points up to this far apart were kept at the test.</summary>
    internal float Margin;
    internal Vector3 ComA, ComB;
    internal Quaternion RotA, RotB;
    internal int Count;
    internal ManifoldPoints Points;
}

/// <summary>One point of a kept manifold: where it was at the test, how far apart the boxes were there, and its pushes.</summary>
internal struct ManifoldPoint
{
    internal Vector3 Position;
    internal float Separation;
    internal float PushN, PushT1, PushT2;
    /// <summary>The bounce still to give (the landing was still a little way off when it was found).</summary>
    internal float Bounce;
}

[InlineArray(BoxManifold.MaxPoints)]
internal struct ManifoldPoints
{
    ManifoldPoint first;
}
