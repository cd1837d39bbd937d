namespace Tallyshot.Platform.Core;

/// <summary>
/// The one seeded random source of the process (xoshiro128**). The same seed gives the same
/// game: whole numbers exclude the upper bound, fractions include both bounds.
/// </summary>
public sealed class Rng
{
    uint s0, s1, s2, s3;

    public Rng(long seed) => Reseed(seed);

    public long Seed { get; private set; }

    public void Reseed(long seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)seed);
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x); s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitRotate(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    static uint BitRotate(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the lower bound when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Rejection keeps every value equally likely.
        ulong limit = (0x1_0000_0000UL / span) * span;
        ulong r;
        do r = NextUInt(); while (r >= limit);
        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>A fraction from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => FromBits(min, max, NextUInt());

    /// <summary>
    /// Maps 32 random bits onto [min, max]: the top 24 bits give 2^24 evenly spaced steps whose
    /// ends are exactly <paramref name="min"/> and <paramref name="max"/>. Rounding in
    /// min + (max - min) * t can land a hair outside the range, so the result is clamped.
    /// </summary>
    internal static float FromBits(float min, float max, uint bits)
    {
        uint step = bits >> 8;
        if (step == 0) return min;
        if (step == 0xFFFFFF) return max;
        float v = min + (max - min) * (step / 16777215f);
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>A fraction in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
