using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>Transform arithmetic for the physics step, cheaper than composing the general matrices.</summary>
internal static class PhysicsMath
{
    /// <summary>Local-to-world matrix of a transform (row vectors: v * M), built straight from its place, turn and size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Matrix4x4 WorldMatrix(Transform t)
    {
        var m = LocalMatrix(t.LocalPosition, t.LocalRotation, t.LocalScale);
        return t.Parent is { } p ? m * WorldMatrix(p) : m;
    }

    /// <summary>Scale, then rotation, then translation, written out term by term.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Matrix4x4 LocalMatrix(Vector3 p, Quaternion q, Vector3 s)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X;
        float wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            (1f - 2f * (yy + zz)) * s.X, 2f * (xy + wz) * s.X, 2f * (xz - wy) * s.X, 0f,
            2f * (xy - wz) * s.Y, (1f - 2f * (zz + xx)) * s.Y, 2f * (yz + wx) * s.Y, 0f,
            2f * (xz + wy) * s.Z, 2f * (yz - wx) * s.Z, (1f - 2f * (yy + xx)) * s.Z, 0f,
            p.X, p.Y, p.Z, 1f);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
