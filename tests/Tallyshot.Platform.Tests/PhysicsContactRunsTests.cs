using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class PhysicsContactRunsTests
{
    [Theory]
    [InlineData(10, 50)]     // stays small
    [InlineData(600, 4000)]  // grows, both on a reset and while filling
    public void A_run_is_found_where_it_was_added_first_and_a_reset_forgets_every_run(int runsPerStep, int keyRange)
    {
        var rng = new Rng(5);
        var runs = new ContactRuns();
        var previous = new Dictionary<long, int>();
        for (int step = 0; step < 100; step++)
        {
            // Now and then the expected count is too small, so the table grows as runs are added.
            runs.Reset(step % 7 == 0 ? 1 : runsPerStep);
            var now = new Dictionary<long, int>();
            for (int i = 0; i < runsPerStep; i++)
            {
                long key = ((long)rng.Range(-1, keyRange) << 32) | (uint)rng.Range(0, keyRange);
                runs.Add(key, i);
                now.TryAdd(key, i);
            }
            foreach (var (key, start) in now)
            {
                Assert.True(runs.TryGet(key, out int found));
                Assert.Equal(start, found);
            }
            // Runs of the step before that did not come back are gone.
            foreach (var key in previous.Keys)
                if (!now.ContainsKey(key)) Assert.False(runs.TryGet(key, out _));
            previous = now;
        }
    }
}
