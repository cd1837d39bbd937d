/*
 * Spins objects with Rotate in a bare engine, stepping frames of a fixed 1/60 s so the expected
 * angle can be worked out exactly. Headings are compared through HeadingGap, since an angle may be
 * reported on either side of a full turn. TiltFromUpright checks the tilt without relying on Euler
 * angles.
 */
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Game.Tests;

public class RotateTests
{
    /// <summary>Degrees between the object's up and the world's (atan2 keeps small tilts precise).</summary>
    static float TiltFromUpright(Transform t)
    {
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        // The cross product's length is the sine and the dot product the cosine of the angle. A
        // tilt of 20 degrees gives about 0.342 and 0.940, and atan2 returns 20.
        return MathF.Atan2(Vector3.Cross(up, Vector3.UnitY).Length(), Vector3.Dot(up, Vector3.UnitY)) * 180f / MathF.PI;
    }

    /// <summary>The difference of two headings in degrees, folded into (-180, 180].</summary>
    static float HeadingGap(float a, float b)
    {
        // The remainder lies within (-360, 360), so one correction is enough: 1 against 359 gives
        // -358, then 2.
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    [Theory]
    [InlineData(20f, 0f, 0f)]
    [InlineData(0f, 0f, -30f)]
    [InlineData(15f, 40f, 10f)]
    [InlineData(0f, 0f, 0f)]
    public void A_spinning_object_keeps_its_tilt_and_turns_100_degrees_a_second(float x, float y, float z)
    {
        using var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("Turntable", engine.Scenes.Active);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f); // world angles count, not local ones
        var prop = new SceneObject("Prop", parent);
        prop.Transform.EulerAngles = new Vector3(x, y, z);
        float tilt = TiltFromUpright(prop.Transform);
        var spin = prop.AddComponent<Rotate>();

        engine.RunFrame(1f / 60f);
        Assert.Equal(0f, HeadingGap(spin.angle.X, x), 1e-3f);
        Assert.Equal(0f, HeadingGap(spin.angle.Z, z), 1e-3f);
        // The heading after the first frame is the base for the whole seconds below, which keeps
        // that frame's 1.67 degrees out of them.
        float heading = prop.Transform.EulerAngles.Y;
        Assert.Equal(0f, HeadingGap(y + 100f / 60f, heading), 1e-2f);
        for (int second = 1; second <= 4; second++)
        {
            for (int f = 0; f < 60; f++) engine.RunFrame(1f / 60f);
            var e = prop.Transform.EulerAngles;
            Assert.Equal(tilt, TiltFromUpright(prop.Transform), 1e-2f);
            Assert.Equal(0f, HeadingGap(e.X, x), 1e-2f);
            Assert.Equal(0f, HeadingGap(e.Z, z), 1e-2f);
            // By the fourth second the turn is 400 degrees, which the gap folds to 40.
            Assert.Equal(0f, HeadingGap(heading + 100f * second, e.Y), 5e-2f);
        }
    }

    [Fact]
    public void A_long_spin_keeps_its_angle_within_one_turn()
    {
        using var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var prop = new SceneObject("Prop", engine.Scenes.Active);
        var spin = prop.AddComponent<Rotate>();
        for (int f = 0; f < 60 * 60; f++) engine.RunFrame(1f / 60f); // a minute: 6000 degrees
        Assert.InRange(spin.angle.Y, 0f, 360f);
        // 6000 is 16 full turns plus 240, so the angle should end near 240. The wide tolerance
        // leaves room for rounding summed over 3600 frames.
        Assert.Equal(0f, HeadingGap(6000f, spin.angle.Y), 0.5f);
    }
}
