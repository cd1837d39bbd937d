using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Game.Tests;

/// <summary>
/// The game's own burst (a 5 × 5 × 5 block of 0.2 cubes thrown out of the middle from the seeded
/// source) comes to rest as it did, piles the same, the same way every time, and costs no
/// allocation once a first burst has been seen.
/// </summary>
public sealed class BurstPileTests(ITestOutputHelper output)
{
    /// <summary>How a burst ends: frames until every piece sleeps, the pile's extent along x and z, and every piece's place and turn.</summary>
    sealed record Pile(int FramesToRest, float Width, float Depth, string Transforms);

    /// <summary>A game on <paramref name="seed"/>; a block bursts at a place of its own, and the pieces are run until all of them sleep.</summary>
    static Pile Burst(long seed, WorkerCrew? crew = null)
    {
        using var game = GameDriver.Start(seed: seed);
        if (crew is not null) game.Engine.Physics.ShareSolverWith(crew);
        game.Frames(2);
        var block = new SceneObject("Block", game.Engine.Scenes.Active);
        block.Transform.Position = new Vector3(6f, 0.5f, -30f);
        block.AddComponent<Explosion>().Exploide();
        var pieces = new List<SceneObject>();
        game.Engine.FindAll(static o => o.Name == Explosion.PieceName, pieces);
        Assert.Equal(125, pieces.Count);
        var bodies = pieces.ConvertAll(static p => p.GetComponent<Rigidbody>()!);
        int rest = -1;
        for (int f = 1; f <= 20 * 60 && rest < 0; f++)
        {
            game.Frame();
            if (bodies.TrueForAll(static b => b.IsSleeping)) rest = f;
        }
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        var all = new System.Text.StringBuilder();
        foreach (var p in pieces)
        {
            var c = p.Transform.Position;
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
            all.Append(c).Append(p.Transform.Rotation).Append('\n');
        }
        Assert.Equal(0, game.Engine.ErrorCount);
        return new Pile(rest, maxX - minX, maxZ - minZ, all.ToString());
    }

    // Frames to rest and the pile's extent in x and z on each seed, measured with Burst() on the
    // solver this one replaced (commit 6bc2801), where every frame loaded every body afresh and
    // tested every pair of boxes in every sub-step.
    public static TheoryData<long, int, float, float> Before => new()
    {
        { 1, 137, 5.915f, 6.629f },
        { 7, 137, 6.385f, 5.880f },
        { 21, 148, 6.043f, 6.385f },
        { 33, 150, 5.730f, 6.208f },
        { 50, 164, 7.036f, 7.515f },
        { 64, 141, 5.724f, 6.303f },
    };

    [Fact]
    public void On_the_same_seeds_the_pile_rests_as_soon_and_spreads_as_far_as_before()
    {
        int restBefore = 0, restNow = 0;
        foreach (var row in Before)
        {
            long seed = (long)row[0];
            int frames = (int)row[1];
            float width = (float)row[2], depth = (float)row[3];
            var pile = Burst(seed);
            output.WriteLine($"seed {seed}: rest {pile.FramesToRest} (before {frames}), footprint {pile.Width:F3} × {pile.Depth:F3} (before {width:F3} × {depth:F3})");
            Assert.True(pile.FramesToRest > 0, $"seed {seed}: the pieces never all slept");
            Assert.InRange(pile.Width, 0.85f * width, 1.15f * width);
            Assert.InRange(pile.Depth, 0.85f * depth, 1.15f * depth);
            // One seed's frames to rest hang on its slowest piece, and a burst is chaotic: the old
            // solver itself moved them by up to a tenth when one piece's throw was nudged by 1e-4.
            // Each seed stays within a fifth, and over the seeds within 15%.
            Assert.InRange(pile.FramesToRest, (int)(0.8f * frames), (int)(1.2f * frames) + 1);
            restBefore += frames;
            restNow += pile.FramesToRest;
        }
        Assert.InRange(restNow, (int)(0.85f * restBefore), (int)(1.15f * restBefore) + 1);
    }

    [Fact]
    public void The_same_seed_gives_the_same_pile_piece_by_piece_and_another_seed_another()
    {
        var first = Burst(7);
        Assert.Equal(first, Burst(7));
        Assert.NotEqual(first.Transforms, Burst(8).Transforms);
    }

    /// <summary>
    /// The solver shares a pile's many pair tests out over helper threads; whichever thread tests
    /// which pair, every piece ends exactly where it ends with all the tests on one thread.
    /// </summary>
    [Fact]
    public void Shared_out_over_helper_threads_the_pile_is_the_same_to_the_last_bit()
    {
        var crew = new WorkerCrew(3);
        var shared = Burst(21, crew);
        Assert.True(crew.HelperItems > 0, "the helpers took no part");
        Assert.Equal(Burst(21, new WorkerCrew(0)), shared);
    }

    /// <summary>
    /// The built-in player plays from seed 7: the first finish crate's burst grows the solver to
    /// the pile; the frames after the next burst (the 150 the bench times) allocate nothing.
    /// </summary>
    [Fact]
    public void After_a_first_burst_the_frames_after_the_next_one_allocate_nothing()
    {
        using var game = GameDriver.Start(new EngineOptions { Seed = 7 });
        var engine = game.Engine;
        var player = new Autoplayer();
        int bursts = 0;
        long bytes = 0;
        int measured = 0;
        for (int f = 0; f < 12_000 && bursts < 2; f++)
        {
            player.BeforeFrame(engine);
            bool before = engine.Find(Explosion.PieceName) is not null;
            game.Frame();
            if (before || engine.Find(Explosion.PieceName) is null) continue;
            bursts++;
            if (bursts < 2) continue;
            int loads = engine.Scenes.LoadCount;
            for (int k = 0; k < 150; k++, f++)
            {
                player.BeforeFrame(engine);
                long start = GC.GetAllocatedBytesForCurrentThread();
                game.Frame();
                long used = GC.GetAllocatedBytesForCurrentThread() - start;
                if (engine.Scenes.LoadCount != loads) break;
                bytes += used;
                measured++;
            }
        }
        Assert.Equal(2, bursts);
        Assert.True(measured >= 100, $"only {measured} frames after the second burst");
        Assert.True(bytes == 0, $"{bytes} bytes over the {measured} frames after the second burst");
    }
}
