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
}
