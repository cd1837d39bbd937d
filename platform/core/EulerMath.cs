using System.Numerics;

namespace Tallyshot.Platform.Core;

/// <summary>
/// Euler angles in degrees, applied z first, then x, then y (about the parent's axes), the order
/// the game's rotations are written in. Angles read back lie in [0, 360).
/// </summary>
public static class EulerMath
{
    const float Deg = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 euler)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * Deg);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * Deg);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>
    /// Euler angles of a turn. The pitch comes from atan2 of its sine and cosine, which stays
    /// precise near straight up or down (asin loses most of its digits there). Only within a few
    /// hundredths of a degree of straight up or down, where heading and roll turn about the same
    /// axis, is the roll folded into the heading (z reads 0).
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float m02 = 2f * (q.X * q.Z + q.W * q.Y);
        float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        float cosX = MathF.Sqrt(m02 * m02 + m22 * m22);
        float x = MathF.Atan2(sinX, cosX);
        float y, z;
        if (cosX < GimbalCosine)
        {
            y = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x / Deg), Wrap360(y / Deg), Wrap360(z / Deg));
    }

    /// <summary>Cosine of the pitch below which heading and roll are read as one turn (about 0.03 degrees from straight up or down).</summary>
    const float GimbalCosine = 5e-4f;

    /// <summary>An angle brought into [0, 360), with values a hair below 360 read as 0.</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        if (a >= 359.9995f) a = 0f;
        return a;
    }

    /// <summary>An angle brought into (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float a = Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }
}
