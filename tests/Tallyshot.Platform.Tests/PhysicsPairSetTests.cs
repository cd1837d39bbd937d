using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class PhysicsPairSetTests
{
    [Theory]
    [InlineData(40, 60)]     // stays small
    [InlineData(3000, 2000)] // grows several times and drops stale pairs on each rebuild
    public void A_pair_is_new_exactly_when_it_was_not_seen_in_the_step_before(int pairsPerStep, int idRange)
    {
        var rng = new Rng(7);
        var set = new PairSet(16);
        var before = new HashSet<long>();
        for (int step = 1; step <= 200; step++)
        {
            var now = new HashSet<long>();
            // Most pairs carry over, some come and go.
            foreach (var k in before) if (rng.Range(0, 10) < 8) now.Add(k);
            while (now.Count < pairsPerStep)
            {
                int a = rng.Range(1, idRange), b = rng.Range(1, idRange);
                if (a != b) now.Add(((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b));
            }
            set.BeginStep(step);
            foreach (var k in now) Assert.Equal(before.Contains(k), set.Touch(k, step));
            Assert.Equal(now.Count, set.CurrentCount);
            // Skipping a step forgets everything.
            if (step % 50 == 0) { step++; set.BeginStep(step); now.Clear(); }
            before = now;
        }
    }

    [Theory]
    [InlineData(40, 60)]
    [InlineData(3000, 2000)]
    public void A_renewed_pair_stays_exactly_when_it_was_seen_in_the_step_before_and_no_pair_starts_by_renewal(int pairsPerStep, int idRange)
    {
        var rng = new Rng(11);
        var set = new PairSet(16);
        var before = new HashSet<long>();
        for (int step = 1; step <= 120; step++)
        {
            set.BeginStep(step);
            var now = new HashSet<long>();
            // Some pairs of the step before are renewed (they stay), some are looked at anew, and
            // pairs never seen are renewed too (they must stay apart).
            foreach (var k in before)
            {
                int roll = rng.Range(0, 10);
                if (roll < 5) { set.Renew(k, step); now.Add(k); }
                else if (roll < 8) { Assert.True(set.Touch(k, step)); now.Add(k); }
            }
            for (int i = 0; i < pairsPerStep / 4; i++)
            {
                int a = rng.Range(1, idRange), b = rng.Range(1, idRange) + idRange;
                long key = ((long)a << 32) | (uint)b;
                if (before.Contains(key) || now.Contains(key)) continue;
                if (rng.Range(0, 2) == 0) set.Renew(key, step);
                else { Assert.False(set.Touch(key, step)); now.Add(key); }
            }
            Assert.Equal(now.Count, set.CurrentCount);
            before = now;
        }
    }
}
