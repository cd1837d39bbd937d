using System.Numerics;
using Tallyshot.Platform;

namespace Tallyshot.Game.Entities;

/// <summary>Spins its object about the world's vertical axis at 100 degrees a second, keeping any tilt it has about x and z.</summary>
public sealed class Rotate : Script
{
    /// <summary>The object's world euler angles, in degrees.</summary>
    public Vector3 angle;

    public const float DegreesPerSecond = 100f;

    protected override void OnStart() => angle = Transform.EulerAngles;

    protected override void OnUpdate()
    {
        // Kept within one turn: the same heading, without the precision a growing angle would lose over a long session.
        angle.Y = (angle.Y + DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.EulerAngles = angle;
    }
}
