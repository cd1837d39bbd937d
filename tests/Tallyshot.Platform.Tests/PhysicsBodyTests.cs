/*
 * Tests single rigid bodies on the ground plane: falling, tumbling, sliding, sleeping and waking,
 * the box a body rests on, and how bodies and colliders are counted. A test calls Fresh to start
 * an engine, places bodies with Drop or by hand, and advances with RunFrame, often through
 * RunUntilAsleep. Fresh must come first because Drop adds to the current engine's active scene.
 * Sixty frames stand for one second, so limits such as 5 * 60 read as seconds. The fixed seed
 * keeps random spins repeatable.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class PhysicsBodyTests
{
    static Engine Fresh() => Engine.Start(new EngineOptions { Seed = 1 });

    /// <summary>
    /// The mass is set to the edge length, so a unit cube weighs 1 and an impulse on it equals its
    /// change in velocity. The angles are in degrees.
    /// </summary>
    static Rigidbody Drop(Vector3 at, Vector3 euler, float size = 1f)
    {
        var cube = Primitives.CreateCube(Engine.Current.Scenes.Active);
        cube.Transform.Position = at;
        cube.Transform.EulerAngles = euler;
        cube.Transform.LocalScale = new Vector3(size);
        var body = cube.AddComponent<Rigidbody>();
        body.Mass = size;
        return body;
    }

    /// <summary>
    /// Returns the number of frames run, counted from 1, or -1 if the body is still awake at the
    /// limit. A frame runs before the first look, so a change just made to the world can take
    /// effect before IsSleeping is read.
    /// </summary>
    static int RunUntilAsleep(Engine e, Rigidbody body, int maxFrames)
    {
        for (int f = 1; f <= maxFrames; f++)
        {
            e.RunFrame();
            if (body.IsSleeping) return f;
        }
        return -1;
    }

    /// <summary>How nearly one of the box's own axes points straight up (1: lying flat on a face).</summary>
    static float Flatness(Transform t)
    {
        // The Y part of a rotated unit axis is the cosine of its angle to the vertical. Taking
        // absolute values and the largest of the three accepts any of the six faces as the bottom;
        // a cube balanced on an edge gives only about 0.71.
        var q = t.Rotation;
        return MathF.Max(MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y),
            MathF.Max(MathF.Abs(Vector3.Transform(Vector3.UnitY, q).Y), MathF.Abs(Vector3.Transform(Vector3.UnitZ, q).Y)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(20f, 30f, 10f, 1f)]   // lands on a corner and tips over
    [InlineData(40f, 0f, 0f, 1f)]     // lands on an edge and rolls over
    [InlineData(35f, 45f, 0f, 1f)]    // lands on a point
    [InlineData(30f, 10f, 50f, 0.2f)] // an explosion piece
    public void A_dropped_cube_tumbles_and_comes_to_rest_on_a_face(float ex, float ey, float ez, float size)
    {
        var e = Fresh();
        var body = Drop(new Vector3(0f, 2f, 0f), new Vector3(ex, ey, ez), size);
        var t = body.Transform;

        int frames = RunUntilAsleep(e, body, 5 * 60);

        Assert.True(frames > 0, $"still moving after 5 s: y {t.Position.Y}, v {body.Velocity}, spin {body.AngularVelocity}");
        // The centre of a cube lying flat is half its size above the ground. The margins grow with
        // the cube: for size 0.2 the range is 0.098 to 0.104.
        Assert.InRange(t.Position.Y, size * 0.5f - 0.01f * size, size * 0.5f + 0.02f * size);
        // A cosine of 0.995 allows a tilt of a little under 6 degrees.
        Assert.True(Flatness(t) > 0.995f, $"not lying on a face: {t.EulerAngles}");
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Asleep means still: it stays exactly where it is.
        var rest = t.Position;
        for (int i = 0; i < 30; i++) e.RunFrame();
        // Compared without tolerance, so even a tiny drift while asleep fails.
        Assert.Equal(rest, t.Position);
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void A_hard_landing_hops_a_little_and_never_sinks_into_the_ground()
    {
        var e = Fresh();
        var body = Drop(new Vector3(0f, 2f, 0f), Vector3.Zero);
        var t = body.Transform;
        bool landed = false, hopped = false;
        float highestHop = 0f;
        for (int f = 0; f < 180; f++)
        {
            e.RunFrame();
            // The cube falls without any turn, so its centre height minus 0.5 is the gap below its
            // bottom face.
            Assert.True(t.Position.Y >= 0.5f - 1e-4f, $"sank to {t.Position.Y} in frame {f}");
            // Two physics steps a frame: the hop may start within the frame of the landing.
            if (t.Position.Y < 0.5f + 0.01f) landed = true;
            // Only upward speed after the landing counts as a hop. The height is recorded from the
            // landing on too, so the 1.5 fall itself cannot be mistaken for one.
            if (landed && body.Velocity.Y > 0.1f) hopped = true;
            if (landed) highestHop = MathF.Max(highestHop, t.Position.Y - 0.5f);
        }
        Assert.True(hopped);
        // The lower bound demands a visible bounce; the upper one keeps it small against the drop
        // of 1.5.
        Assert.InRange(highestHop, 0.001f, 0.2f);
    }

    [Fact]
    public void A_sliding_cube_is_slowed_by_friction_and_stops()
    {
        var e = Fresh();
        // Starts exactly at its resting height, so friction alone decides how far it slides.
        var body = Drop(new Vector3(0f, 0.5f, 0f), Vector3.Zero);
        body.Velocity = new Vector3(3f, 0f, 0f);
        int frames = RunUntilAsleep(e, body, 4 * 60);
        Assert.True(frames > 0);
        // v² / (2 μ g) = 9 / (2 · 0.6 · 9.81) ≈ 0.76 for pure sliding.
        Assert.InRange(body.Transform.Position.X, 0.5f, 1.1f);
        Assert.InRange(body.Transform.Position.Y, 0.49f, 0.52f);
    }

    [Fact]
    public void Without_ground_a_body_falls_freely_and_a_body_without_gravity_keeps_its_velocity()
    {
        var e = Fresh();
        // The ground has to go, or the falling cube would land within the second being measured.
        e.Physics.HasGround = false;
        var falling = Drop(new Vector3(0f, 2f, 0f), Vector3.Zero);
        var floating = Drop(new Vector3(5f, 2f, 0f), Vector3.Zero);
        floating.UseGravity = false;
        floating.Velocity = new Vector3(0f, 0f, 1f);
        floating.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        for (int f = 0; f < 60; f++) e.RunFrame();

        // One second of gravity gives about -9.81; the range leaves room for slight damping.
        Assert.InRange(falling.Velocity.Y, -9.81f * 1.01f, -9.81f * 0.97f);
        // Free fall covers ½ · 9.81 · 1² = 4.905 in one second, so the cube should be near -2.905.
        // The wider margin below allows for the error of stepping in frames.
        Assert.InRange(falling.Transform.Position.Y, 2f - 4.905f - 0.2f, 2f - 4.905f + 0.05f);
        Assert.InRange(floating.Transform.Position.Z, 0.97f, 1.0f);
        Assert.Equal(2f, floating.Transform.Position.Y, 4);
        // Half a turn a second for one second, a little damped.
        Assert.InRange(floating.Transform.EulerAngles.Y, 150f, 180f);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_the_ground_or_gravity_changes_or_it_is_pushed_or_moved()
    {
        var e = Fresh();
        var body = Drop(new Vector3(0f, 1f, 0f), Vector3.Zero);
        Assert.True(RunUntilAsleep(e, body, 3 * 60) > 0);

        e.Physics.GroundHeight = -2f;
        Assert.True(RunUntilAsleep(e, body, 3 * 60) > 0);
        // Guards against a body that never woke: RunUntilAsleep would return 1 for it, but it
        // would still be at 0.5. Resting on ground at -2 puts the centre at -1.5.
        Assert.Equal(-1.5f, body.Transform.Position.Y, 2);

        body.AddImpulse(new Vector3(0f, 3f, 0f));
        // An impulse wakes the body at once, before a frame has run. The change of gravity further
        // down is checked only after a frame.
        Assert.False(body.IsSleeping);
        e.RunFrame();
        Assert.True(body.Transform.Position.Y > -1.5f);
        Assert.True(RunUntilAsleep(e, body, 3 * 60) > 0);

        // A change of gravity wakes it too.
        e.Physics.Gravity = new Vector3(0f, -20f, 0f);
        e.RunFrame();
        Assert.False(body.IsSleeping);
        Assert.True(RunUntilAsleep(e, body, 3 * 60) > 0);

        // Moved by a script while asleep: it wakes and falls from there.
        body.Transform.Position = new Vector3(0f, 3f, 0f);
        Assert.True(RunUntilAsleep(e, body, 3 * 60) > 0);
        // Back at the resting height after a fall from 3, which again rules out a body that slept
        // on where it was put.
        Assert.Equal(-1.5f, body.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The resting height is the Y scale times (half the collider's height minus its centre's Y).
    /// For the last row that is 2 · (0.25 + 0.25) = 1; in the row before, 0.2 - 0.3 = -0.1, so the
    /// object's own position ends up below the ground.
    /// </summary>
    public static TheoryData<Vector3, Vector3?, Vector3?, float> Boxes() => new()
    {
        // Object scale, collider size and centre (none: the unit cube), resting height of the object.
        { new Vector3(0.2f), null, null, 0.1f },
        { new Vector3(1f, 0.5f, 2f), null, null, 0.25f },
        { Vector3.One, new Vector3(2f, 0.4f, 2f), Vector3.Zero, 0.2f },
        { Vector3.One, new Vector3(2f, 0.4f, 2f), new Vector3(0f, 0.3f, 0f), -0.1f },
        { new Vector3(2f), new Vector3(1f, 0.5f, 1f), new Vector3(0f, -0.25f, 0f), 1f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_body_rests_on_its_colliders_box_or_else_on_its_scaled_unit_cube(Vector3 scale, Vector3? size, Vector3? center, float restY)
    {
        var e = Fresh();
        var o = new SceneObject("slab", Engine.Current.Scenes.Active);
        o.Transform.Position = new Vector3(0f, 1.5f, 0f);
        o.Transform.LocalScale = scale;
        // Without a size no collider is added at all, which exercises the fallback to the scaled
        // unit cube. The body is added after the collider.
        if (size is { } s) { var c = o.AddComponent<BoxCollider>(); c.Size = s; c.Center = center ?? Vector3.Zero; }
        var body = o.AddComponent<Rigidbody>();
        Assert.True(RunUntilAsleep(e, body, 4 * 60) > 0);
        Assert.Equal(restY, o.Transform.Position.Y, 2);
    }

    [Fact]
    public void Switched_off_or_inactive_bodies_stand_still()
    {
        var e = Fresh();
        // Two ways of standing still are covered: the component switched off, and the whole object
        // inactive. The exact comparison with 2 below shows that gravity did not move either of
        // them at all.
        var off = Drop(new Vector3(0f, 2f, 0f), Vector3.Zero);
        off.Enabled = false;
        var inactive = Drop(new Vector3(3f, 2f, 0f), Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        for (int f = 0; f < 30; f++) e.RunFrame();
        Assert.Equal(2f, off.Transform.Position.Y);
        Assert.Equal(2f, inactive.Transform.Position.Y);

        off.Enabled = true;
        inactive.SceneObject.SetActive(true);
        for (int f = 0; f < 30; f++) e.RunFrame();
        // Half a second of free fall covers about 1.2, so 1.9 only asks whether the body has
        // started moving again.
        Assert.True(off.Transform.Position.Y < 1.9f);
        Assert.True(inactive.Transform.Position.Y < 1.9f);
    }

    [Fact]
    public void An_exploded_block_of_125_pieces_falls_and_every_piece_settles_on_the_ground_or_on_other_pieces()
    {
        var e = Fresh();
        const float size = 0.2f;
        // The lowest centres are at 0.05 with a half size of 0.1, so their bottoms start at -0.05.
        // The check after the first frame already demands -0.001 or higher, so the engine must
        // lift them out within that frame.
        var origin = new Vector3(0.3f, 0.05f, 240f); // the lowest layer starts half sunk into the ground
        var pieces = new List<Rigidbody>();
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                for (int z = 0; z < 5; z++)
                    pieces.Add(Drop(origin + size * new Vector3(x, y, z), Vector3.Zero, size));
        // Some spin, as if thrown apart.
        for (int i = 0; i < pieces.Count; i++)
            pieces[i].AngularVelocity = new Vector3(e.Random.Range(-6f, 6f), e.Random.Range(-6f, 6f), e.Random.Range(-6f, 6f));

        for (int f = 0; f < 6 * 60; f++)
        {
            e.RunFrame();
            // Looks at the lowest corner of the turned box rather than the centre, since a
            // tumbling piece can dip a corner while its centre is still high.
            foreach (var p in pieces)
                Assert.True(p.SceneObject.GetComponent<BoxCollider>()!.ComputeWorldBox().Min.Y >= -1e-3f, $"a piece sank below the ground in frame {f}");
        }
        int onGround = 0;
        Assert.All(pieces, p =>
        {
            Assert.True(p.IsSleeping, $"piece at {p.Transform.Position} still moving: {p.Velocity}, {p.AngularVelocity}");
            Assert.True(p.Transform.Position.Y >= 0.099f, $"piece in the ground at {p.Transform.Position}");
            // Counts a piece as lying on the ground when its centre is within 0.004 of the flat
            // resting height of 0.1. At most 110 of these means that at least 15 pieces rest
            // higher up.
            if (p.Transform.Position.Y < 0.104f) onGround++;
        });
        // Pieces meet each other: they do not all sink into one layer on the ground.
        Assert.InRange(onGround, 20, 110);
        Assert.Equal(125, e.Physics.BodyCount);
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void A_primitive_cube_looks_like_a_plain_cube_and_carries_a_unit_box_collider()
    {
        var e = Fresh();
        var cube = Primitives.CreateCube(Engine.Current.Scenes.Active);
        var named = Primitives.CreateCube(Engine.Current.Scenes.Active, "Piece");
        Assert.Equal("Cube", cube.Name);
        Assert.Equal("Piece", named.Name);
        var r = cube.GetComponent<MeshRenderer>()!;
        // The cube mesh is one shared instance, while each cube has its own material, so
        // recolouring one leaves the others alone.
        Assert.Same(Mesh.Cube, r.Mesh);
        Assert.True(r.Material.Color.R > 0.8f && r.Material.Color.R == r.Material.Color.G && r.Material.Color.G == r.Material.Color.B);
        Assert.NotSame(r.Material, named.GetComponent<MeshRenderer>()!.Material);
        var box = cube.GetComponent<BoxCollider>()!;
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(Vector3.Zero, box.Center);
        Assert.Equal(2, e.Physics.ColliderCount);

        // A clone with a body is a body of its own.
        cube.AddComponent<Rigidbody>();
        var copy = SceneObject.Clone(cube);
        // The clone adds one body and one collider: 1 + 1 bodies, and 2 + 1 colliders because the
        // second cube has a collider but no body.
        Assert.Equal(2, e.Physics.BodyCount);
        Assert.Equal(3, e.Physics.ColliderCount);
        copy.Destroy();
        // The counts are read once a frame has run after Destroy, and must then be back to what
        // they were before the clone.
        e.RunFrame();
        Assert.Equal(1, e.Physics.BodyCount);
        Assert.Equal(2, e.Physics.ColliderCount);
    }

    [Fact]
    public void Bad_numbers_stop_a_body_instead_of_spreading()
    {
        var e = Fresh();
        var body = Drop(new Vector3(0f, 2f, 0f), Vector3.Zero);
        body.Mass = -3f;
        body.Velocity = new Vector3(float.NaN, 0f, 0f);
        e.RunFrame();
        // The bad velocity costs the body that frame: it is set to zero and the position stays
        // exactly as it was, without even a step of gravity. Otherwise the NaN would pass into the
        // position and from there to whatever the body touches.
        Assert.Equal(new Vector3(0f, 2f, 0f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // From there it falls as usual, with the smallest mass allowed.
        for (int f = 0; f < 5; f++) e.RunFrame();
        Assert.True(PhysicsMath.IsFinite(body.Transform.Position) && body.Transform.Position.Y < 2f);
        body.Transform.Position = new Vector3(0f, float.PositiveInfinity, 0f);
        for (int f = 0; f < 5; f++) e.RunFrame();
        Assert.Equal(0, e.ErrorCount);
        Assert.Equal(0, e.Physics.ActiveColliderCount); // a box that is not a number touches nothing
    }
}
