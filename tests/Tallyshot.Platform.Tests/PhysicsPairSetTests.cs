using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>The pair table against a plain set of pairs, step by step, as the contact pass uses it.</summary>
public sealed class PhysicsPairSetTests
{
    [Theory]
    [InlineData(40, 30)]      // stays small
    [InlineData(3000, 1500)]  // grows several times, with long runs of keys to move back on removal
    public void Pairs_are_new_once_stay_while_confirmed_and_go_with_their_entries(int pairsPerStep, int entryCount)
    {
        var rng = new Rng(7);
        var set = new PairSet(16);
        // The model: key -> (entry a, entry b, step last confirmed).
        var model = new Dictionary<long, (int A, int B, int Seen)>();
        for (int step = 1; step <= 150; step++)
        {
            // Some entries change this step: their pairs are met again or not at all.
            var changed = new HashSet<int>();
            for (int i = 0; i < entryCount / 10; i++) changed.Add(rng.Range(0, entryCount));
            foreach (var (key, p) in model.ToArray())
                if ((changed.Contains(p.A) || changed.Contains(p.B)) && rng.Range(0, 3) != 0)
                {
                    Assert.False(set.Touch(key, p.A, p.B, step));
                    model[key] = (p.A, p.B, step);
                }
            for (int i = 0; i < pairsPerStep / 10; i++)
            {
                var (a, b, key) = RandomPair(rng, entryCount);
                if (!changed.Contains(a) && !changed.Contains(b)) continue;
                bool isNew = !model.ContainsKey(key);
                Assert.Equal(isNew, set.Touch(key, a, b, step));
                model[key] = (a, b, step);
            }
            foreach (int e in changed) set.DropUnseen(e, step);
            foreach (var (key, p) in model.ToArray())
                if ((changed.Contains(p.A) || changed.Contains(p.B)) && p.Seen != step) model.Remove(key);

            // A few entries leave, taking every pair of theirs along.
            for (int i = 0; i < 3; i++)
            {
                int gone = rng.Range(0, entryCount);
                set.DropAll(gone);
                foreach (var (key, p) in model.ToArray())
                    if (p.A == gone || p.B == gone) model.Remove(key);
            }
            // Fill up to the wanted size with pairs of resting entries: they stay untouched.
            while (model.Count < pairsPerStep)
            {
                var (a, b, key) = RandomPair(rng, entryCount);
                if (model.ContainsKey(key)) continue;
                Assert.True(set.Touch(key, a, b, step));
                model[key] = (a, b, step);
            }

            Assert.Equal(model.Count, set.Count);
            if (step % 10 == 0)
            {
                foreach (var key in model.Keys) Assert.True(set.Contains(key));
                for (int e = 0; e < entryCount; e += 7)
                    Assert.Equal(model.Values.Count(p => p.A == e || p.B == e), set.CountOf(e));
                // Keys that left are gone.
                for (int i = 0; i < 50; i++)
                {
                    var (_, _, key) = RandomPair(rng, entryCount);
                    Assert.Equal(model.ContainsKey(key), set.Contains(key));
                }
            }
        }
        set.Clear();
        Assert.Equal(0, set.Count);
        Assert.Equal(0, set.CountOf(0));
        Assert.True(set.Touch(Key(1, 2), 1, 2, 1));
    }

    static (int A, int B, long Key) RandomPair(Rng rng, int entryCount)
    {
        int a = rng.Range(0, entryCount), b = rng.Range(0, entryCount - 1);
        if (b >= a) b++;
        // Pair identities differ from entry indices, as in the pass.
        return (a, b, Key(a * 3 + 1, b * 3 + 1));
    }

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
