using System.Numerics;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>Bodies against bodies: resting on each other, never going through each other, scattering, sleeping.</summary>
public sealed class PhysicsBodyContactTests
{
    static Engine Fresh() => Engine.Start(new EngineOptions { Seed = 1 });

    static Rigidbody Box(Vector3 at, Vector3 euler, float size = 1f)
    {
        var cube = Primitives.CreateCube(Engine.Current.Scenes.Active);
        cube.Transform.Position = at;
        cube.Transform.EulerAngles = euler;
        cube.Transform.LocalScale = new Vector3(size);
        var body = cube.AddComponent<Rigidbody>();
        body.Mass = size;
        return body;
    }

    static WorldBox BoxOf(Rigidbody b) => b.SceneObject.GetComponent<BoxCollider>()!.ComputeWorldBox();

    /// <summary>
    /// How deep two boxes go into each other (negative: apart), worked out on its own here: the
    /// smallest overlap of their shadows over the fifteen separating directions.
    /// </summary>
    static float Depth(in WorldBox a, in WorldBox b)
    {
        Span<Vector3> ea = [a.E0, a.E1, a.E2];
        Span<Vector3> eb = [b.E0, b.E1, b.E2];
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) { axes[n++] = ea[i]; axes[n++] = eb[i]; }
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) axes[n++] = Vector3.Cross(ea[i], eb[j]);
        float depth = float.PositiveInfinity;
        var d = b.Center - a.Center;
        foreach (var raw in axes)
        {
            if (raw.LengthSquared() < 1e-8f) continue;
            var l = Vector3.Normalize(raw);
            float ra = 0f, rb = 0f;
            for (int i = 0; i < 3; i++) { ra += MathF.Abs(Vector3.Dot(ea[i], l)); rb += MathF.Abs(Vector3.Dot(eb[i], l)); }
            depth = MathF.Min(depth, ra + rb - MathF.Abs(Vector3.Dot(d, l)));
        }
        return depth;
    }

    static float DeepestOverlap(IReadOnlyList<Rigidbody> bodies)
    {
        var boxes = new WorldBox[bodies.Count];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = BoxOf(bodies[i]);
        float deepest = float.NegativeInfinity;
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                if (boxes[i].BoundsOverlap(boxes[j])) deepest = MathF.Max(deepest, Depth(boxes[i], boxes[j]));
        return deepest;
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, float> Drops() => new()
    {
        // Case, where the upper box starts, its turn, its velocity, the upper box's size.
        { "straight onto the top face", new Vector3(0f, 3f, 0f), Vector3.Zero, Vector3.Zero, 1f },
        { "turned about the vertical", new Vector3(0.2f, 3f, -0.1f), new Vector3(0f, 45f, 0f), Vector3.Zero, 1f },
        { "on an edge, rolls off or settles", new Vector3(0.3f, 3f, 0f), new Vector3(40f, 0f, 0f), Vector3.Zero, 1f },
        { "on a corner", new Vector3(0f, 3f, 0.2f), new Vector3(35f, 45f, 0f), Vector3.Zero, 1f },
        { "a small piece thrown down hard", new Vector3(0f, 4f, 0f), new Vector3(10f, 20f, 30f), new Vector3(0f, -25f, 0f), 0.2f },
        { "a small piece thrown sideways into it", new Vector3(-3f, 0.6f, 0f), Vector3.Zero, new Vector3(30f, 0f, 0f), 0.2f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_box_dropped_or_thrown_at_another_never_goes_into_it_and_both_come_to_rest(string name, Vector3 at, Vector3 euler, Vector3 velocity, float size)
    {
        var e = Fresh();
        var lower = Box(new Vector3(0f, 0.5f, 0f), Vector3.Zero);
        var upper = Box(at, euler, size);
        upper.Velocity = velocity;
        float deepest = float.NegativeInfinity;
        for (int f = 0; f < 6 * 60 && !(lower.IsSleeping && upper.IsSleeping); f++)
        {
            e.RunFrame();
            deepest = MathF.Max(deepest, Depth(BoxOf(lower), BoxOf(upper)));
            Assert.True(BoxOf(upper).Min.Y > -1e-3f && BoxOf(lower).Min.Y > -1e-3f, $"{name}: sank into the ground in frame {f}");
        }
        Assert.True(deepest < 0.01f * size + 0.002f, $"{name}: the boxes went {deepest} into each other");
        Assert.True(lower.IsSleeping && upper.IsSleeping, $"{name}: still moving, {upper.Velocity} {upper.AngularVelocity}");
        // Resting on the lower box or beside it on the ground, never inside or floating.
        float y = upper.Transform.Position.Y;
        Assert.True(MathF.Abs(y - size / 2f) < 0.02f || (y > 1f && Depth(BoxOf(lower), BoxOf(upper)) > -0.02f), $"{name}: rests at {y}");
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void A_box_dropped_flat_on_another_rests_on_its_top_face()
    {
        var e = Fresh();
        var lower = Box(new Vector3(0f, 0.5f, 0f), Vector3.Zero);
        var upper = Box(new Vector3(0.1f, 2.5f, 0f), Vector3.Zero);
        for (int f = 0; f < 4 * 60; f++) e.RunFrame();
        Assert.True(upper.IsSleeping && lower.IsSleeping);
        Assert.InRange(upper.Transform.Position.Y, 1.49f, 1.505f);
        Assert.InRange(lower.Transform.Position.Y, 0.495f, 0.505f);
        Assert.InRange(upper.Transform.Position.X, 0.09f, 0.11f);
    }

    [Fact]
    public void A_tower_of_five_boxes_stands_and_goes_to_sleep()
    {
        var e = Fresh();
        var tower = new List<Rigidbody>();
        for (int i = 0; i < 5; i++) tower.Add(Box(new Vector3(0.02f * i, 0.1f + 0.2f * i + 0.01f * i, 0f), new Vector3(0f, 7f * i, 0f), 0.2f));
        for (int f = 0; f < 5 * 60 && !tower.TrueForAll(b => b.IsSleeping); f++)
        {
            e.RunFrame();
            Assert.True(DeepestOverlap(tower) < 0.008f, $"frame {f}: boxes went {DeepestOverlap(tower)} into each other");
        }
        Assert.All(tower, b => Assert.True(b.IsSleeping, $"box at {b.Transform.Position} still moving"));
        // Each box rests on the one below, sunk into it by no more than a hundredth of its size.
        for (int i = 0; i < 5; i++) Assert.InRange(tower[i].Transform.Position.Y, 0.1f + 0.2f * i - 0.002f - 0.002f * i, 0.1f + 0.2f * i + 0.003f);
    }

    [Fact]
    public void A_sliding_box_pushes_a_resting_one_and_a_fast_hit_wakes_a_sleeping_one()
    {
        var e = Fresh();
        var resting = Box(new Vector3(2f, 0.5f, 0f), Vector3.Zero);
        for (int f = 0; f < 60 && !resting.IsSleeping; f++) e.RunFrame();
        Assert.True(resting.IsSleeping);

        var slider = Box(new Vector3(0f, 0.5f, 0f), Vector3.Zero);
        slider.Velocity = new Vector3(6f, 0f, 0f);
        for (int f = 0; f < 4 * 60; f++) e.RunFrame();
        Assert.True(resting.Transform.Position.X > 2.2f, $"the hit box stayed at {resting.Transform.Position.X}");
        Assert.True(slider.Transform.Position.X < resting.Transform.Position.X - 0.99f, "the slider went into the box it hit");
        Assert.True(resting.IsSleeping && slider.IsSleeping);
    }

    [Fact]
    public void A_slow_box_leans_on_a_sleeping_one_without_waking_it_and_sleeps_too()
    {
        var e = Fresh();
        var lower = Box(new Vector3(0f, 0.5f, 0f), Vector3.Zero);
        for (int f = 0; f < 60 && !lower.IsSleeping; f++) e.RunFrame();
        var rest = lower.Transform.Position;
        // Set down on top with hardly any fall.
        var upper = Box(new Vector3(0f, 1.502f, 0f), Vector3.Zero);
        for (int f = 0; f < 60 && !upper.IsSleeping; f++) e.RunFrame();
        Assert.True(upper.IsSleeping);
        Assert.True(lower.IsSleeping);
        Assert.Equal(rest, lower.Transform.Position);
        Assert.InRange(upper.Transform.Position.Y, 1.49f, 1.503f);
    }

    /// <summary>A burst block: 125 touching pieces with some outward throw and spin.</summary>
    internal static List<Rigidbody> Burst(Engine e, Vector3 origin, float throwSpeed)
    {
        const float size = 0.2f;
        var pieces = new List<Rigidbody>();
        var middle = origin + new Vector3(2f * size);
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                for (int z = 0; z < 5; z++)
                    pieces.Add(Box(origin + size * new Vector3(x, y, z), Vector3.Zero, size));
        foreach (var p in pieces)
        {
            var away = p.Transform.Position - middle;
            p.Velocity = throwSpeed * new Vector3(away.X, MathF.Abs(away.Y) + 0.4f, away.Z);
            p.AngularVelocity = new Vector3(e.Random.Range(-6f, 6f), e.Random.Range(-6f, 6f), e.Random.Range(-6f, 6f));
        }
        return pieces;
    }

    [Theory]
    [InlineData(2f)] // a gentle burst: most pieces stay close and pile
    [InlineData(5f)] // a hard one: they fly apart, tumble and pile where they land
    public void The_pieces_of_a_burst_block_scatter_and_pile_without_going_into_each_other_and_all_sleep(float throwSpeed)
    {
        var e = Fresh();
        var pieces = Burst(e, new Vector3(0.3f, 0.1f, 240f), throwSpeed);
        float deepest = float.NegativeInfinity;
        for (int f = 0; f < 8 * 60 && !pieces.TrueForAll(p => p.IsSleeping); f++)
        {
            e.RunFrame();
            if (f % 5 == 0) deepest = MathF.Max(deepest, DeepestOverlap(pieces));
            foreach (var p in pieces) Assert.True(BoxOf(p).Min.Y >= -1e-3f, $"a piece sank below the ground in frame {f}");
        }
        Assert.All(pieces, p => Assert.True(p.IsSleeping, $"piece at {p.Transform.Position} still moving: {p.Velocity}, {p.AngularVelocity}"));
        // Tumbling pieces that hit hard may dip into each other for a moment, never by as much as a
        // quarter of a piece (never through); at rest no more than a twenty-fifth.
        Assert.True(deepest < 0.05f, $"pieces went {deepest} into each other");
        Assert.True(DeepestOverlap(pieces) < 0.008f, $"at rest pieces sit {DeepestOverlap(pieces)} inside each other");

        // Before bodies met each other the block sank into one 0.8 × 0.8 patch; now they pile and spread.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, top = 0f;
        foreach (var p in pieces)
        {
            var c = p.Transform.Position;
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
            top = MathF.Max(top, c.Y);
        }
        Assert.True((maxX - minX) * (maxZ - minZ) > 2f * 0.8f * 0.8f, $"footprint {maxX - minX} × {maxZ - minZ}");
        Assert.True(top > 0.25f, "nothing lies on top of anything: the pieces did not pile");
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void A_burst_moves_every_piece_without_allocating_once_the_solver_has_grown()
    {
        var e = Fresh();
        var pieces = Burst(e, new Vector3(0.3f, 0.1f, 240f), 4f);
        // The first throws grow the solver's arrays to the size of the pile, and the resting
        // cells' lists to the most pieces a cell has held; a throw after that allocates nothing.
        // An allocation made every frame would show in every throw.
        long grown = 0;
        for (int round = 0; round < 6 && (round < 2 || grown != 0); round++)
        {
            var rng = new Tallyshot.Platform.Core.Rng(5);
            for (int i = 0; i < pieces.Count; i++)
            {
                int x = i / 25, y = i / 5 % 5, z = i % 5;
                pieces[i].Transform.Position = new Vector3(0.3f, 0.1f, 240f) + 0.2f * new Vector3(x, y, z);
                pieces[i].Transform.Rotation = Quaternion.Identity;
                pieces[i].Velocity = new Vector3(rng.Range(-3f, 3f), rng.Range(0f, 3f), rng.Range(-3f, 3f));
                pieces[i].AngularVelocity = new Vector3(rng.Range(-8f, 8f), rng.Range(-8f, 8f), rng.Range(-8f, 8f));
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 2 * 60; f++) e.Physics.Step(1f / 60f);
            grown = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Contains(pieces, p => !p.IsSleeping);
        }
        Assert.Equal(0, grown);
    }
}
