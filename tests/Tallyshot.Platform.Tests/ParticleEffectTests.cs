/*
 * Tests ParticleEffect through Play, RunFrame and TrySample, which reads one particle of one burst
 * slot. Effect starts a new engine with a fixed seed and one effect on it, and Live counts the
 * particles that can be sampled over all slots. Time passes only through RunFrame, so each test
 * decides exactly how old its bursts are when it samples them.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

public class ParticleEffectTests
{
    static (Engine, ParticleEffect) Effect(int count = 10, float life = 0.5f)
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var effect = new SceneObject("Burst", engine.Scenes.Active).AddComponent<ParticleEffect>();
        effect.Count = count;
        effect.Lifetime = life;
        return (engine, effect);
    }

    /// <summary>
    /// Counts by trying each slot and index; a slot whose burst has ended, or that never held one,
    /// adds nothing because TrySample returns false.
    /// </summary>
    static int Live(ParticleEffect e)
    {
        int n = 0;
        for (int b = 0; b < ParticleEffect.MaxBursts; b++)
            for (int i = 0; i < e.ParticleCount; i++)
                if (e.TrySample(b, i, out _)) n++;
        return n;
    }

    [Fact]
    public void A_burst_starts_where_the_object_stands_flies_out_and_is_gone_after_its_lifetime()
    {
        var (engine, e) = Effect();
        Assert.False(e.IsPlaying);
        Assert.Equal(0, Live(e));
        e.Transform.Position = new Vector3(1f, 2f, 30f);
        e.Play();
        Assert.True(e.IsPlaying);
        Assert.True(e.TrySample(0, 3, out var born));
        Assert.Equal(new Vector3(1f, 2f, 30f), born.Position);
        // Life runs from 1 at birth down towards 0 as a share of the lifetime: after 0.1 s of 0.5
        // s it is 0.8, which the range below brackets.
        Assert.Equal(1f, born.Life);
        engine.RunFrame(0.1f);
        Assert.True(e.TrySample(0, 3, out var later));
        Assert.True(Vector3.Distance(later.Position, born.Position) > 0.05f);
        Assert.InRange(later.Life, 0.79f, 0.81f);
        Assert.Equal(10, Live(e));
        // The object moving on does not drag a burst in the air with it.
        e.Transform.Position = Vector3.Zero;
        Assert.True(e.TrySample(0, 3, out var after));
        Assert.Equal(later.Position, after.Position);
        // Five more frames bring the age to 0.6 s, past the lifetime of 0.5 s.
        for (int f = 0; f < 5; f++) engine.RunFrame(0.1f);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, Live(e));
    }

    [Fact]
    public void Bursts_overlap_up_to_the_slots_and_a_further_one_takes_the_oldest_slot()
    {
        var (engine, e) = Effect(count: 6, life: 10f);
        for (int k = 0; k < ParticleEffect.MaxBursts; k++)
        {
            e.Transform.Position = new Vector3(k, 0, 0);
            e.Play();
            engine.RunFrame(0.1f);
        }
        Assert.Equal(6 * ParticleEffect.MaxBursts, Live(e));
        e.Transform.Position = new Vector3(99, 0, 0);
        e.Play();
        // The lifetime of 10 s keeps the earlier bursts alive, so the extra one can only replace a
        // burst. The live total stays the same while PlayCount still goes up.
        Assert.Equal(6 * ParticleEffect.MaxBursts, Live(e));
        Assert.Equal(ParticleEffect.MaxBursts + 1, e.PlayCount);
        // Slot 0 held the first burst, thrown from X = 0. Finding a particle at X = 99 there
        // proves that the oldest one gave way.
        Assert.True(e.TrySample(0, 0, out var newest));
        Assert.Equal(new Vector3(99, 0, 0), newest.Position);
    }

    [Fact]
    public void A_clone_has_its_own_slots_and_scatters_its_first_burst_as_the_original_did_while_later_bursts_differ()
    {
        var (engine, e) = Effect(count: 8, life: 5f);
        e.Play();
        engine.RunFrame(0.2f);
        Assert.True(e.TrySample(0, 5, out var first));

        var clone = SceneObject.Clone(e.SceneObject).GetComponent<ParticleEffect>()!;
        // The original has a burst in the air at this point, so these checks show that running
        // bursts and the play count are not cloned.
        Assert.False(clone.IsPlaying);
        Assert.Equal(0, clone.PlayCount);
        clone.Play();
        e.Play();
        engine.RunFrame(0.2f);

        Assert.True(clone.TrySample(0, 5, out var cloned));
        // The original's first burst still occupies slot 0, so its second went to slot 1. All
        // three samples are taken 0.2 s after their Play, which makes the positions comparable.
        Assert.True(e.TrySample(1, 5, out var second));
        Assert.Equal(first.Position, cloned.Position);
        Assert.NotEqual(first.Position, second.Position);
        Assert.Equal(1, clone.PlayCount);
        Assert.Equal(2, e.PlayCount);
    }

    /// <summary>
    /// Negative counts draw nothing and large ones stop at MaxParticles. Sampling just outside
    /// either index range returns false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(20, 20)]
    [InlineData(10_000, ParticleEffect.MaxParticles)]
    public void The_count_is_kept_within_the_bounds_the_host_draws(int count, int drawn)
    {
        var (_, e) = Effect(count: count);
        e.Play();
        Assert.Equal(drawn, Live(e));
        Assert.False(e.TrySample(0, -1, out _));
        Assert.False(e.TrySample(ParticleEffect.MaxBursts, 0, out _));
    }

    [Fact]
    public void Colours_are_taken_in_turn_and_playing_allocates_nothing()
    {
        var (engine, e) = Effect(count: 6, life: 1f);
        e.Colors = new[] { Color.Red, Color.Green, Color.White };
        e.Play();
        for (int i = 0; i < 6; i++)
        {
            Assert.True(e.TrySample(0, i, out var p));
            Assert.Equal(e.Colors[i % 3], p.Color);
        }
        engine.RunFrame(0.01f);
        // The effect has already played, been sampled and run a frame, so work done on first use
        // falls outside the measurement. The 100 plays go round the slots many times, which covers
        // replacing old bursts as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 100; k++)
        {
            e.Play();
            for (int i = 0; i < 6; i++) e.TrySample(k % ParticleEffect.MaxBursts, i, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
