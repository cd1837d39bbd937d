using System.Numerics;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>The quick look for a turned box deep in an upright one, against the full separating-axis test.</summary>
public sealed class PhysicsWorldBoxTests
{
    public enum Upright { Ground, Brick }

    [Theory]
    [InlineData(1, Upright.Ground, false)] // pieces lying on, in and above the ground
    [InlineData(2, Upright.Brick, false)]  // a bundle spinning on its brick
    [InlineData(3, Upright.Ground, true)]  // pieces under a turned parent with an uneven size: their edges lean
    [InlineData(4, Upright.Brick, true)]
    public void A_turned_box_and_an_upright_one_overlap_exactly_when_the_separating_axis_test_says_so(int seed, Upright kind, bool leaning)
    {
        var rng = new Random(seed);
        var (uprightCenter, uprightSize) = kind == Upright.Ground
            ? (new Vector3(0f, -0.45f, 150f), new Vector3(40f, 1f, 400f))
            : (new Vector3(0f, 1f, 0f), new Vector3(1.08f, 2f, 1f));
        var upright = WorldBox.From(Matrix4x4.CreateTranslation(uprightCenter), Vector3.Zero, uprightSize * 0.5f);
        var top = uprightCenter + new Vector3(0f, uprightSize.Y * 0.5f, 0f);
        int quick = 0, overlaps = 0;
        for (int i = 0; i < 4000; i++)
        {
            var turned = Turned(rng, top, uprightSize, leaning);
            bool expected = turned.BoundsOverlap(upright) && turned.SeparatingAxesOverlap(upright);
            bool ball = turned.BallInside(upright);
            // The quick look only ever says yes where the full test does.
            if (ball) Assert.True(expected, $"case {i}: a ball inside both, but the axes part them");
            Assert.Equal(expected, turned.BoundsOverlap(upright) && turned.ShapesOverlap(upright));
            Assert.Equal(expected, upright.BoundsOverlap(turned) && upright.ShapesOverlap(turned));
            quick += ball ? 1 : 0;
            overlaps += expected ? 1 : 0;
        }
        // The cases are near the surface, so both answers come up, and the quick look settles most overlaps.
        Assert.InRange(overlaps, 400, 3600);
        Assert.True(quick > overlaps / 2, $"the quick look settled only {quick} of {overlaps} overlaps");
    }

    /// <summary>A small box near the top face of the upright one (often just touching it), turned anyhow.</summary>
    static WorldBox Turned(Random rng, Vector3 top, Vector3 uprightSize, bool leaning)
    {
        float size = 0.1f + 0.3f * rng.NextSingle();
        var at = top + new Vector3(
            (rng.NextSingle() - 0.5f) * (uprightSize.X + 0.6f),
            (rng.NextSingle() - 0.5f) * 0.5f,
            (rng.NextSingle() - 0.5f) * MathF.Min(uprightSize.Z + 0.6f, 3f));
        var turn = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
        // Now and then upright after all, or turned only about the vertical.
        int roll = rng.Next(8);
        if (roll == 0) turn = Quaternion.Identity;
        else if (roll == 1) turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6f);
        var m = Matrix4x4.CreateFromQuaternion(turn);
        if (leaning)
        {
            var parentTurn = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            m *= Matrix4x4.CreateFromQuaternion(parentTurn) * Matrix4x4.CreateScale(1f, 0.4f + rng.NextSingle(), 1.5f);
        }
        m.Translation = at;
        return WorldBox.From(m, Vector3.Zero, new Vector3(size * 0.5f));
    }
}
