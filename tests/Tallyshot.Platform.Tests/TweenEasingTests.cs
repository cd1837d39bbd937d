using Tallyshot.Platform.Core;
using Tallyshot.Platform.Tweening;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class TweenEasingTests
{
    [Theory]
    [InlineData("linear", 0.5f)]
    [InlineData("spring", 1.051013f)]
    [InlineData("easeInQuad", 0.25f)]
    [InlineData("easeOutQuad", 0.75f)]
    [InlineData("easeInOutQuad", 0.5f)]
    [InlineData("easeInCubic", 0.125f)]
    [InlineData("easeOutCubic", 0.875f)]
    [InlineData("easeInOutCubic", 0.5f)]
    [InlineData("easeInQuart", 0.0625f)]
    [InlineData("easeOutQuart", 0.9375f)]
    [InlineData("easeInOutQuart", 0.5f)]
    [InlineData("easeInQuint", 0.03125f)]
    [InlineData("easeOutQuint", 0.96875f)]
    [InlineData("easeInOutQuint", 0.5f)]
    [InlineData("easeInSine", 0.2928932f)]
    [InlineData("easeOutSine", 0.7071068f)]
    [InlineData("easeInOutSine", 0.5f)]
    [InlineData("easeInExpo", 0.03125f)]
    [InlineData("easeOutExpo", 0.96875f)]
    [InlineData("easeInOutExpo", 0.5f)]
    [InlineData("easeInCirc", 0.1339746f)]
    [InlineData("easeOutCirc", 0.8660254f)]
    [InlineData("easeInOutCirc", 0.5f)]
    [InlineData("easeInBack", -0.0876975f)]
    [InlineData("easeOutBack", 1.0876975f)]
    [InlineData("easeInOutBack", 0.5f)]
    [InlineData("easeInElastic", -0.015625f)]
    [InlineData("easeOutElastic", 1.015625f)]
    [InlineData("easeInOutElastic", 0.5f)]
    [InlineData("easeInBounce", 0.234375f)]
    [InlineData("easeOutBounce", 0.765625f)]
    [InlineData("easeInOutBounce", 0.5f)]
    public void Curves_start_at_0_end_at_1_and_pass_their_midpoint(string name, float atHalf)
    {
        Assert.True(Easing.TryParse(name, out var kind));
        Assert.Equal(0f, Easing.Evaluate(kind, 0f));
        Assert.Equal(1f, Easing.Evaluate(kind, 1f));
        Assert.True(MathF.Abs(atHalf - Easing.Evaluate(kind, 0.5f)) < 1e-5f, $"{name}(0.5) = {Easing.Evaluate(kind, 0.5f)}, expected {atHalf}");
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
        float low = 0f, high = 1f;
        for (int i = 1; i < 200; i++)
        {
            float v = Easing.Evaluate(kind, i / 200f);
            low = MathF.Min(low, v);
            high = MathF.Max(high, v);
        }
        Assert.Equal(dipsBelow0, low < -1e-3f);
        Assert.Equal(risesAbove1, high > 1f + 1e-3f);
    }

    [Fact]
    public void Names_are_parsed_whatever_their_case_and_progress_outside_0_to_1_is_clamped()
    {
        Assert.True(Easing.TryParse("EASEOUTBACK", out var kind));
        Assert.Equal(EaseKind.EaseOutBack, kind);
        Assert.False(Easing.TryParse("easeSideways", out kind));
        Assert.Equal(EaseKind.Linear, kind);
        Assert.Equal(0f, Easing.Evaluate(EaseKind.EaseOutQuad, -3f));
        Assert.Equal(1f, Easing.Evaluate(EaseKind.EaseInBack, 7f));
        Assert.Equal(0f, Easing.Evaluate(EaseKind.Linear, float.NaN));
    }

    [Fact]
    public void A_tween_with_an_unknown_curve_runs_linear_and_the_name_is_reported_once()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("box", Engine.Current.Scenes.Active);
        var other = new SceneObject("other", Engine.Current.Scenes.Active);
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { Ease = "easeSideways" });
        engine.Tweens.MoveAxis(other, Axis.X, 1f, new TweenArgs(0.5f) { Ease = "easeSideways" });
        Assert.Equal(1, engine.ErrorCount);
        Assert.Equal(1, engine.LogBook.CountOf("no easing curve 'easeSideways'; the tween runs linear"));
        for (int i = 0; i < 15; i++) engine.RunFrame(1f / 60f);
        Assert.True(MathF.Abs(0.5f - obj.Transform.Position.X) < 1e-4f);
        Assert.Equal(1, engine.ErrorCount);
        engine.Tweens.Scale(obj, new System.Numerics.Vector3(2f), new TweenArgs(0.5f) { Ease = "bouncy" });
        Assert.Equal(2, engine.ErrorCount);
    }

    [Fact]
    public void A_named_curve_shapes_the_tween()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("box", Engine.Current.Scenes.Active);
        engine.Tweens.MoveAxis(obj, Axis.X, 1f, new TweenArgs(0.5f) { Ease = "easeOutBack" });
        float high = 0f;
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
