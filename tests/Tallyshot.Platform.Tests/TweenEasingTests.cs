/*
 * Checks the easing curves as plain functions of progress and then one of them through a running
 * tween. The curve tests call Easing.Evaluate directly and need no engine. They pin the two ends,
 * the midpoint, the overshoot and the handling of progress outside 0 to 1. The last test starts an
 * engine and runs frames, to show that the curve named in TweenArgs is the one that moves the
 * object.
 */
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Tweening;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class TweenEasingTests
{
    /// <summary>
    /// An "in" curve and its "out" partner mirror each other, so their midpoints add up to 1: 0.25
    /// and 0.75 for Quad, -0.0876975 and 1.0876975 for Back. The "in-out" curves join two mirrored
    /// halves and cross at 0.5.
    /// </summary>
    [Theory]
    [InlineData(EaseKind.Linear, 0.5f)]
    [InlineData(EaseKind.Spring, 1.051013f)]
    [InlineData(EaseKind.EaseInQuad, 0.25f)]
    [InlineData(EaseKind.EaseOutQuad, 0.75f)]
    [InlineData(EaseKind.EaseInOutQuad, 0.5f)]
    [InlineData(EaseKind.EaseInCubic, 0.125f)]
    [InlineData(EaseKind.EaseOutCubic, 0.875f)]
    [InlineData(EaseKind.EaseInOutCubic, 0.5f)]
    [InlineData(EaseKind.EaseInQuart, 0.0625f)]
    [InlineData(EaseKind.EaseOutQuart, 0.9375f)]
    [InlineData(EaseKind.EaseInOutQuart, 0.5f)]
    [InlineData(EaseKind.EaseInQuint, 0.03125f)]
    [InlineData(EaseKind.EaseOutQuint, 0.96875f)]
    [InlineData(EaseKind.EaseInOutQuint, 0.5f)]
    [InlineData(EaseKind.EaseInSine, 0.2928932f)]
    [InlineData(EaseKind.EaseOutSine, 0.7071068f)]
    [InlineData(EaseKind.EaseInOutSine, 0.5f)]
    [InlineData(EaseKind.EaseInExpo, 0.03125f)]
    [InlineData(EaseKind.EaseOutExpo, 0.96875f)]
    [InlineData(EaseKind.EaseInOutExpo, 0.5f)]
    [InlineData(EaseKind.EaseInCirc, 0.1339746f)]
    [InlineData(EaseKind.EaseOutCirc, 0.8660254f)]
    [InlineData(EaseKind.EaseInOutCirc, 0.5f)]
    [InlineData(EaseKind.EaseInBack, -0.0876975f)]
    [InlineData(EaseKind.EaseOutBack, 1.0876975f)]
    [InlineData(EaseKind.EaseInOutBack, 0.5f)]
    [InlineData(EaseKind.EaseInElastic, -0.015625f)]
    [InlineData(EaseKind.EaseOutElastic, 1.015625f)]
    [InlineData(EaseKind.EaseInOutElastic, 0.5f)]
    [InlineData(EaseKind.EaseInBounce, 0.234375f)]
    [InlineData(EaseKind.EaseOutBounce, 0.765625f)]
    [InlineData(EaseKind.EaseInOutBounce, 0.5f)]
    public void Curves_start_at_0_end_at_1_and_pass_their_midpoint(EaseKind kind, float atHalf)
    {
        // The ends are compared exactly, because a tween has to land on its target and not beside
        // it. An exponential such as 2^(10(t - 1)) gives about 0.001 at 0, so a curve like that
        // must treat its ends apart.
        Assert.Equal(0f, Easing.Evaluate(kind, 0f));
        Assert.Equal(1f, Easing.Evaluate(kind, 1f));
        Assert.True(MathF.Abs(atHalf - Easing.Evaluate(kind, 0.5f)) < 1e-5f, $"{kind}(0.5) = {Easing.Evaluate(kind, 0.5f)}, expected {atHalf}");
    }

    [Theory]
    [InlineData(EaseKind.EaseInBack, true, false)]
    [InlineData(EaseKind.EaseOutBack, false, true)]
    [InlineData(EaseKind.EaseInOutBack, true, true)]
    [InlineData(EaseKind.EaseInElastic, true, false)]
    [InlineData(EaseKind.EaseOutElastic, false, true)]
    [InlineData(EaseKind.EaseInOutElastic, true, true)]
    [InlineData(EaseKind.Spring, false, true)]
    [InlineData(EaseKind.EaseOutBounce, false, false)]
    [InlineData(EaseKind.EaseInOutCubic, false, false)]
    public void Back_elastic_and_spring_overshoot_where_they_should(EaseKind kind, bool dipsBelow0, bool risesAbove1)
    {
        // Starting from 0 and 1 means a curve that stays inside the range leaves both untouched.
        // The 199 samples skip the ends, which are fixed anyway.
        float low = 0f, high = 1f;
        for (int i = 1; i < 200; i++)
        {
            float v = Easing.Evaluate(kind, i / 200f);
            low = MathF.Min(low, v);
            high = MathF.Max(high, v);
        }
        // Compares both ways: a curve marked false must not leave the range by more than 0.001,
        // just as one marked true must. Bounce touches 1 without passing it.
        Assert.Equal(dipsBelow0, low < -1e-3f);
        Assert.Equal(risesAbove1, high > 1f + 1e-3f);
    }

    [Fact]
    public void Progress_outside_0_to_1_is_clamped()
    {
        Assert.Equal(0f, Easing.Evaluate(EaseKind.EaseOutQuad, -3f));
        // Back is a telling choice, as its formula carried on to 7 would give a huge number.
        Assert.Equal(1f, Easing.Evaluate(EaseKind.EaseInBack, 7f));
        // NaN needs its own care, since Math.Clamp would hand it on and it would end up in an
        // object's position.
        Assert.Equal(0f, Easing.Evaluate(EaseKind.Linear, float.NaN));
    }

    [Fact]
    public void The_curve_asked_for_shapes_the_tween()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("box", Engine.Current.Scenes.Active);
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { Ease = EaseKind.EaseOutBack });
        float high = 0f;
        // Half a second is 30 frames of 1/60. The curve is already at about 1.088 half way, so the
        // highest x must pass 1.05, which a linear move would never do, and the last frame must
        // still give exactly 1.
        for (int i = 0; i < 30; i++)
        {
            engine.RunFrame(1f / 60f);
            high = MathF.Max(high, obj.Transform.Position.X);
        }
        Assert.True(high > 1.05f);
        Assert.Equal(1f, obj.Transform.Position.X);
        Assert.Equal(0, engine.ErrorCount);
    }
}
