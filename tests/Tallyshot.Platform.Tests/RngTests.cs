/*
 * Checks the random source by its output: the same seed repeats the same sequence, whole numbers
 * leave out the upper bound, and fractions may reach both bounds. The seeds are fixed, so the
 * statistical checks draw the same numbers on each run and a failure can be repeated. Rng.FromBits
 * lets the fraction tests feed in the extreme raw values, which random draws would hardly ever
 * hit.
 */
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class RngTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var c = new Rng(43);
        bool differs = false;
        for (int i = 0; i < 200; i++)
        {
            uint x = a.NextUInt();
            Assert.Equal(x, b.NextUInt());
            // The |= operator does not short-circuit, so c draws on each pass and stays in step
            // with a and b. One difference in 200 draws is enough.
            differs |= x != c.NextUInt();
        }
        Assert.True(differs);

        // By now a has drawn 200 numbers; reseeding must forget that position, so it matches a
        // generator newly made with 7.
        a.Reseed(7);
        var d = new Rng(7);
        for (int i = 0; i < 20; i++) Assert.Equal(d.Range(0, 1000), a.Range(0, 1000));
        Assert.Equal(7, a.Seed);
    }

    [Fact]
    public void The_engine_source_follows_the_seed_it_was_started_with()
    {
        var first = Engine.Start(new EngineOptions { Seed = 5 }).Random.Range(0, 1_000_000);
        // A start with another seed in between shows that the repeat comes from the seed and not
        // from state left by the first engine.
        Engine.Start(new EngineOptions { Seed = 6 });
        var again = Engine.Start(new EngineOptions { Seed = 5 }).Random.Range(0, 1_000_000);
        Assert.Equal(first, again);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(0, 10)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void Whole_numbers_exclude_the_upper_bound_and_cover_the_range(int min, int max)
    {
        var rng = new Rng(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For -3 and 3 this expects the six values -3 to 2. With at most ten possible values, 2000
        // draws leave practically no chance of missing one.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Whole_numbers_over_the_full_span_and_empty_ranges_behave()
    {
        var rng = new Rng(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 100; i++)
        {
            // The span here is 4,294,967,295, too large for an int, so a width computed in int
            // would overflow.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0; positive |= v > 0;
        }
        Assert.True(negative && positive);
        // An empty or reversed whole-number range gives back its first argument and does not
        // throw.
        Assert.Equal(3, rng.Range(3, 3));
        Assert.Equal(5, rng.Range(5, 2));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-2.5f, -0.7f)]
    [InlineData(1e7f, 1e7f + 4f)]
    [InlineData(-1e-3f, 3.3f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, -1.9f)] // reversed bounds still stay between them
    public void Fractions_stay_within_both_bounds_inclusive(float a, float b)
    {
        // Sorted for the range checks only; a and b keep their order in the calls, so with 3 and
        // -1.9 the lowest raw value must give exactly 3 and the highest exactly -1.9. Near 1e7
        // neighbouring floats are 1 apart, so that row has only five possible results and rounding
        // could easily step outside.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        // Both ends of the raw range, and a spread of draws.
        Assert.InRange(Rng.FromBits(a, b, 0u), lo, hi);
        Assert.InRange(Rng.FromBits(a, b, uint.MaxValue), lo, hi);
        Assert.Equal(a, Rng.FromBits(a, b, 0u));
        Assert.Equal(b, Rng.FromBits(a, b, uint.MaxValue));
        var rng = new Rng(9);
        for (int i = 0; i < 2000; i++) Assert.InRange(rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void Fractions_spread_over_the_range()
    {
        var rng = new Rng(11);
        int low = 0, high = 0;
        for (int i = 0; i < 1000; i++)
        {
            float v = rng.Value;
            if (v < 0.1f) low++;
            if (v > 0.9f) high++;
        }
        // A tenth of 1000 draws is about 100 on each side; the limits of 50 and 150 are roughly
        // five standard deviations away.
        Assert.InRange(low, 50, 150);
        Assert.InRange(high, 50, 150);
    }
}
