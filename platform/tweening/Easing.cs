namespace Tallyshot.Platform.Tweening;

/// <summary>
/// The standard easing curves: each maps progress t in [0, 1] to an eased fraction that is 0 at
/// the start and exactly 1 at the end. Back and elastic curves overshoot on the way (below 0 or
/// above 1), and so does spring, which settles onto the end like a released spring.
/// </summary>
public static class Easing
{
    const float BackC1 = 1.70158f;
    const float BackC2 = BackC1 * 1.525f;
    const float BackC3 = BackC1 + 1f;
    const float ElasticC4 = 2f * MathF.PI / 3f;
    const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>The eased fraction at progress <paramref name="t"/> (clamped to [0, 1]).</summary>
    public static float Evaluate(EaseKind kind, float t)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        if (t >= 1f) return 1f;
        switch (kind)
        {
            case EaseKind.Spring: return Spring(t);

            case EaseKind.EaseInQuad: return t * t;
            case EaseKind.EaseOutQuad: return 1f - Sq(1f - t);
            case EaseKind.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;

            case EaseKind.EaseInCubic: return t * t * t;
            case EaseKind.EaseOutCubic: return 1f - Cube(1f - t);
            case EaseKind.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;

            case EaseKind.EaseInQuart: return Sq(t * t);
            case EaseKind.EaseOutQuart: return 1f - Sq(Sq(1f - t));
            case EaseKind.EaseInOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;

            case EaseKind.EaseInQuint: return Sq(t * t) * t;
            case EaseKind.EaseOutQuint: return 1f - Sq(Sq(1f - t)) * (1f - t);
            case EaseKind.EaseInOutQuint: return t < 0.5f ? 16f * Sq(t * t) * t : 1f - Sq(Sq(-2f * t + 2f)) * (-2f * t + 2f) / 2f;

            case EaseKind.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseKind.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseKind.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

            case EaseKind.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case EaseKind.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case EaseKind.EaseInOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;

            case EaseKind.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseKind.EaseOutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case EaseKind.EaseInOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;

            case EaseKind.EaseInBack: return BackC3 * t * t * t - BackC1 * t * t;
            case EaseKind.EaseOutBack: return 1f + BackC3 * Cube(t - 1f) + BackC1 * Sq(t - 1f);
            case EaseKind.EaseInOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Sq(2f * t - 2f) * ((BackC2 + 1f) * (2f * t - 2f) + BackC2) + 2f) / 2f;

            case EaseKind.EaseInElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4);
            case EaseKind.EaseOutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case EaseKind.EaseInOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;

            case EaseKind.EaseInBounce: return 1f - BounceOut(1f - t);
            case EaseKind.EaseOutBounce: return BounceOut(t);
            case EaseKind.EaseInOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;

            default: return t;
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    /// <summary>A sine wobble that fades as t grows, on a rise that overshoots and then settles at 1.</summary>
    static float Spring(float t) =>
        (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));

    /// <summary>Four falling parabolas, each bounce lower than the last.</summary>
    static float BounceOut(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
