/*
 * Checks the engine's contact step from outside, by running it and reading what contact probes
 * write down and the counters on e.Physics. The first test shakes a random scene, works out by
 * brute force which pairs should newly overlap, and compares that with the contacts told. The
 * others fix what a step may read or allocate and that touching faces are no overlap. Each test
 * starts its own engine before building objects, because the scene, the random draws and the
 * counters come from that engine.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>The sort-and-sweep contact pass against a plain every-pair check, frame by frame, on a long busy track.</summary>
public sealed class PhysicsBroadPhaseTests
{
    /// <summary>
    /// The engine should tell a pair only in the frame where its overlap begins, so the expected
    /// set is this frame's overlaps minus the last frame's. A pair that overlaps in frames 7, 8 and
    /// 9 is expected in frame 7 alone, and again later only after a frame apart.
    /// </summary>
    [Theory]
    [InlineData(1, 300, 600f, 0)]
    [InlineData(2, 300, 60f, 0)]   // crowded: many overlaps at once
    [InlineData(3, 120, 2000f, 0)] // far down the track
    [InlineData(4, 200, 80f, 6)]   // a third of the boxes held by parents that move, turn and grow
    public void Sweep_finds_exactly_the_new_overlaps_that_checking_every_pair_finds(int seed, int count, float trackLength, int holderCount)
    {
        var e = Engine.Start(new EngineOptions { Seed = seed });
        // Layout, sizes and shaking all draw from this one generator in a fixed order, so adding,
        // removing or moving a draw changes everything a seed produces after it.
        var rng = e.Random;
        var sink = new List<(SceneObject Self, Collider Other, int Frame)>();
        var objects = new List<SceneObject>();
        var colliders = new List<BoxCollider>();
        var holders = new List<Transform>();
        for (int i = 0; i < holderCount; i++)
        {
            var h = new SceneObject("holder" + i, Engine.Current.Scenes.Active).Transform;
            h.LocalPosition = new Vector3(0f, 0f, rng.Range(0f, trackLength));
            holders.Add(h);
        }
        for (int i = 0; i < count; i++)
        {
            var o = holderCount > 0 && i % 3 == 1
                ? new SceneObject("box" + i, holders[i % holderCount])
                : new SceneObject("box" + i, Engine.Current.Scenes.Active);
            // The position is local: a held box is placed relative to its holder, so it may stand
            // beyond trackLength in the world.
            Place(o, rng, trackLength);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(rng.Range(0.2f, 3f), rng.Range(0.2f, 2f), rng.Range(0.2f, 4f));
            if (rng.Range(0, 4) == 0) c.Center = new Vector3(rng.Range(-1f, 1f), 0f, rng.Range(-1f, 1f));
            PhysicsContactProbe.On(o, sink);
            objects.Add(o);
            colliders.Add(c);
        }

        // Empty at the start, so every overlap that exists in frame 1 is expected to be told as
        // new.
        var before = new HashSet<(int, int)>();
        int totalNew = 0;
        for (int frame = 1; frame <= 150; frame++)
        {
            Shake(objects, colliders, rng, trackLength, frame);
            ShakeHolders(holders, rng, frame);
            // Taken after the shaking and before RunFrame, so the brute-force check and the engine
            // judge the same poses and the same on/off states.
            var now = EveryPair(colliders);
            var expected = new HashSet<(int, int)>(now);
            expected.ExceptWith(before);
            before = now;

            // Without this, contacts of earlier frames would be counted again and fail the frame
            // check below.
            sink.Clear();
            e.RunFrame();

            var told = new Dictionary<(int, int), int>();
            foreach (var (self, other, f) in sink)
            {
                Assert.Equal(frame, f);
                // Both sides of a pair give the same key, so a contact told to each object brings
                // that key's count to 2. A contact told to one side only, or told twice, shows up
                // as another count.
                var key = Key(objects.IndexOf(self), objects.IndexOf(other.SceneObject));
                told[key] = told.GetValueOrDefault(key) + 1;
            }
            Assert.Equal(expected.OrderBy(k => k), told.Keys.OrderBy(k => k));
            Assert.All(told.Values, n => Assert.Equal(2, n)); // once to each side
            // OverlapCount covers the overlaps that stand now, old and new, so it is compared with
            // now and not with expected.
            Assert.Equal(now.Count, e.Physics.OverlapCount);
            totalNew += expected.Count;
        }
        // The run really exercised the pass.
        Assert.True(totalNew > 20, $"only {totalNew} new overlaps in the run");
        Assert.Equal(0, e.ErrorCount);
    }

    /// <summary>
    /// About one box in three gets a random turn about all three axes and the rest stay square to
    /// their parent, so pairs of both kinds meet: those settled by bounds alone and those that need
    /// the separating-axis test.
    /// </summary>
    static void Place(SceneObject o, Rng rng, float trackLength)
    {
        o.Transform.LocalPosition = new Vector3(rng.Range(-3f, 3f), rng.Range(-1f, 1f), rng.Range(0f, trackLength));
        o.Transform.LocalEulerAngles = rng.Range(0, 3) == 0
            ? new Vector3(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f))
            : Vector3.Zero;
    }

    /// <summary>Most boxes drift a little, a few jump anywhere, a few switch off or on.</summary>
    static void Shake(List<SceneObject> objects, List<BoxCollider> colliders, Rng rng, float trackLength, int frame)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i].Transform;
            // One roll picks at most one change: below 60 drifts, then four bands of 2 each jump,
            // switch the collider, switch the object and turn. A roll of 68 or more leaves the box
            // as it is, about a third of the time.
            int roll = rng.Range(0, 100);
            if (roll < 60) t.LocalPosition += new Vector3(rng.Range(-0.1f, 0.1f), 0f, rng.Range(-0.4f, 0.4f));
            else if (roll < 62) Place(objects[i], rng, trackLength);
            else if (roll < 64) colliders[i].Enabled = !colliders[i].Enabled;
            else if (roll < 66) objects[i].SetActive(!objects[i].ActiveSelf);
            else if (roll < 68) t.LocalEulerAngles += new Vector3(0f, rng.Range(-20f, 20f), 0f);
        }
        // A token running down the track through everything.
        var token = objects[0].Transform;
        // Box 0 is never held by a parent, so this is also its world position. It replaces any
        // drift or jump rolled above, while a switch or turn still holds. On a track of 600 it
        // moves 4 units a frame and reaches the end in frame 150.
        token.LocalPosition = new Vector3(0f, 0f, frame * trackLength / 150f);
    }

    /// <summary>Every holder drifts; now and then one turns, grows or shrinks, or stands still for a while.</summary>
    static void ShakeHolders(List<Transform> holders, Rng rng, int frame)
    {
        for (int i = 0; i < holders.Count; i++)
        {
            // Each holder rests for ten frames out of forty, in its own turn: holder 1 stands
            // still in frames 30 to 39, where 3 + 1 is divisible by 4. A resting holder makes no
            // draws either.
            if ((frame / 10 + i) % 4 == 0) continue;
            var h = holders[i];
            h.LocalPosition += new Vector3(rng.Range(-0.05f, 0.05f), 0f, rng.Range(-0.3f, 0.3f));
            int roll = rng.Range(0, 10);
            if (roll == 0) h.LocalEulerAngles += new Vector3(0f, rng.Range(-30f, 30f), rng.Range(-10f, 10f));
            else if (roll == 1) h.LocalScale = new Vector3(rng.Range(0.5f, 1.5f), 1f, rng.Range(0.5f, 1.5f));
        }
    }

    /// <summary>Every pair checked with the bounds and the full separating-axis test, with the world boxes built from the engine's own world matrices.</summary>
    static HashSet<(int, int)> EveryPair(List<BoxCollider> colliders)
    {
        var boxes = new WorldBox[colliders.Count];
        var live = new bool[colliders.Count];
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // The collider's own switch is not enough: an inactive object, or one under an
            // inactive parent, must not take part either.
            live[i] = c.Enabled && c.SceneObject.ActiveInHierarchy;
            // WorldBox takes half extents, and Abs lets a negative size count as the same box as
            // its positive twin.
            boxes[i] = WorldBox.From(c.Transform.WorldMatrix, c.Center, Vector3.Abs(c.Size) * 0.5f);
        }
        var pairs = new HashSet<(int, int)>();
        // j starts above i, so pairs come out as (lower, higher), the same form Key gives. For two
        // axis-aligned boxes the bounds are the boxes themselves and settle the matter; any other
        // pair must also pass the separating-axis test.
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
                if (live[i] && live[j] && boxes[i].BoundsOverlap(boxes[j])
                    && ((boxes[i].AxisAligned && boxes[j].AxisAligned) || boxes[i].SeparatingAxesOverlap(boxes[j])))
                    pairs.Add((i, j));
        return pairs;
    }

    /// <summary>
    /// Puts the lower index first, so (7, 3) and (3, 7) become the same key (3, 7).
    /// </summary>
    static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    /// <summary>
    /// Both runs use the same seed and draw the blocks from the start of the track outwards, so
    /// their first 600 units are identical. The token stops at 299.75 and the ground reaches 35
    /// units ahead of it, so nothing that moves gets near the end of the short track.
    /// </summary>
    [Fact]
    public void A_step_reads_what_changes_near_the_token_however_far_the_resting_blocks_reach()
    {
        var near = RunDownTheTrack(trackLength: 600f);
        var far = RunDownTheTrack(trackLength: 24_000f);
        // Forty times the blocks, all resting beyond the token's run...
        Assert.True(far.Colliders >= 30 * near.Colliders, $"{far.Colliders} colliders on the long track, {near.Colliders} on the short one");
        // ...and the steps read the same: what lies beyond the run is never read.
        Assert.Equal(near.Visits, far.Visits);
        Assert.Equal(near.Told, far.Told);
        Assert.True(near.Told > 100, $"the token met only {near.Told} blocks");
    }

    /// <summary>
    /// Resting blocks a unit or two apart along a track, a token running 300 units through them
    /// with a ground under it and a few shots ahead of it; the sum of what the steps read, and the
    /// contacts told.
    /// </summary>
    static (long Visits, int Told, int Colliders) RunDownTheTrack(float trackLength)
    {
        var e = Engine.Start(new EngineOptions { Seed = 5 });
        var rng = e.Random;
        var scene = e.Scenes.Active;
        var row = new SceneObject("rows", scene).Transform;
        for (float z = 5f; z < trackLength; z += rng.Range(1f, 3f))
        {
            var block = new SceneObject("block", row);
            block.Transform.LocalPosition = new Vector3(rng.Range(-1.5f, 1.5f), 0f, z);
            block.AddComponent<BoxCollider>();
        }
        var token = new SceneObject("token", scene);
        token.AddComponent<BoxCollider>();
        var probe = PhysicsContactProbe.On(token);
        var ground = new SceneObject("ground", scene);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 40f);
        var shots = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var shot = new SceneObject("shot", scene);
            shot.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            shots.Add(shot.Transform);
        }
        // The first step meets every collider as new, so its reading grows with the track. It is
        // run here and left out of the sum; only steps after it are compared.
        e.RunFrame();
        long visits = 0;
        for (int s = 0; s < 1_200; s++)
        {
            float z = s * 0.25f;
            token.Transform.Position = new Vector3(MathF.Sin(s * 0.05f), 0f, z);
            // The ground's top lies at -0.4 and the unit blocks reach down to -0.5, so it overlaps
            // the blocks it passes under. It covers z from 5 behind the token to 35 ahead.
            ground.Transform.Position = new Vector3(0f, -0.9f, z + 15f);
            // The shots run forward within a window 2 to 14 units ahead of the token, 3 apart, and
            // wrap round. At s = 10 the token is at 2.5; the first shot is at 11.5, while the
            // third has wrapped from 13 to 1 and is at 5.5.
            for (int i = 0; i < shots.Count; i++) shots[i].Position = new Vector3(0f, 0.5f, z + 2f + (s * 0.7f + i * 3f) % 12f);
            e.RunFrame();
            // ContactVisits tells of the last step only, so it has to be added up after every
            // frame.
            visits += e.Physics.ContactVisits;
        }
        Assert.Equal(0, e.ErrorCount);
        return (visits, probe.Count, e.Physics.ActiveColliderCount);
    }

    [Fact]
    public void Placing_a_row_where_it_already_stands_gives_the_step_nothing_to_read_and_a_move_is_read()
    {
        var e = Engine.Start(new EngineOptions { Seed = 2 });
        var row = new SceneObject("row", e.Scenes.Active);
        row.Transform.Position = new Vector3(0.3f, 1.5f, 812.7f);
        row.Transform.EulerAngles = new Vector3(0f, 15f, 0f);
        for (int i = 0; i < 40; i++)
        {
            var brick = new SceneObject("brick" + i, row);
            // i / 4 is a whole-number division: four bricks side by side, then the next four 12
            // units on. Bricks 1.08 wide at a spacing of 1.1 leave a gap of 0.02, so none overlap.
            brick.Transform.LocalPosition = new Vector3(-1.65f + 1.1f * (i % 4), -0.5f, 12f * (i / 4));
            brick.AddComponent<BoxCollider>().Size = new Vector3(1.08f, 2f, 1f);
        }
        e.RunFrame();
        // The first frame takes the new bricks in; in the second nothing has changed, so it must
        // read nothing.
        e.RunFrame();
        Assert.Equal(0, e.Physics.ContactVisits);
        for (int f = 0; f < 5; f++)
        {
            // As the level driver does with the end zone every frame: the same place, turn and size again.
            row.Transform.Position = row.Transform.Position;
            row.Transform.Rotation = row.Transform.Rotation;
            row.Transform.LocalScale = row.Transform.LocalScale;
            for (int i = 0; i < row.ChildCount; i++) row.GetChild(i).Transform.LocalPosition = row.GetChild(i).Transform.LocalPosition;
            e.RunFrame();
            Assert.Equal(0, e.Physics.ContactVisits);
        }
        row.Transform.Position += new Vector3(0f, 0f, 0.5f);
        e.RunFrame();
        // Only the row is moved, yet its 40 bricks move with it in the world, and each has to be
        // read again.
        Assert.True(e.Physics.ContactVisits >= 40, $"a move of the row was read as {e.Physics.ContactVisits}");
        Assert.Equal(40, e.Physics.ActiveColliderCount);
    }

    [Fact]
    public void A_grid_of_face_touching_pieces_has_no_overlaps()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var sink = new List<(SceneObject, Collider, int)>();
        var origin = new Vector3(0.37f, 0.1f, 812.3f);
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                for (int z = 0; z < 5; z++)
                {
                    // CreateCube brings its own collider; none is added here, and the count of 125
                    // (5 x 5 x 5) below relies on it.
                    var piece = Primitives.CreateCube(Engine.Current.Scenes.Active);
                    // The spacing equals the scale, so neighbours share a face exactly on paper.
                    // Near z = 812 neighbouring floats lie about 0.00006 apart, so computed faces
                    // can cross by a rounding error, and that must not count as an overlap.
                    piece.Transform.Position = origin + 0.2f * new Vector3(x, y, z);
                    piece.Transform.LocalScale = new Vector3(0.2f);
                    PhysicsContactProbe.On(piece, sink);
                }
        e.RunFrame();
        Assert.Equal(125, e.Physics.ActiveColliderCount);
        Assert.Equal(0, e.Physics.OverlapCount);
        Assert.Empty(sink);
    }

    [Fact]
    public void A_step_allocates_nothing_once_the_scene_has_been_seen()
    {
        var e = Engine.Start(new EngineOptions { Seed = 4 });
        var rng = e.Random;
        var blocks = new List<BoxCollider>();
        for (int i = 0; i < 600; i++)
        {
            var o = new SceneObject("block" + i, Engine.Current.Scenes.Active);
            o.Transform.Position = new Vector3(rng.Range(-2f, 2f), 0f, rng.Range(0f, 300f));
            if (i % 5 == 0) o.Transform.EulerAngles = new Vector3(0f, rng.Range(0f, 90f), 0f);
            blocks.Add(o.AddComponent<BoxCollider>());
        }
        var token = new SceneObject("token", Engine.Current.Scenes.Active);
        token.AddComponent<BoxCollider>();
        var probe = PhysicsContactProbe.On(token);
        var falling = Primitives.CreateCube(Engine.Current.Scenes.Active);
        falling.AddComponent<Rigidbody>();

        // Calls Step directly, so the rest of a frame's work stays out of the measurement. s
        // starts again at 0 on each call, so the measured run repeats the token's path and the
        // switching of the warm-up.
        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                token.Transform.Position = new Vector3(0f, 0f, s % 300);
                // Blocks switch off and on, and come and go, as shot-down obstacles and pooled bullets do.
                blocks[s % blocks.Count].Enabled = s % 2 == 0;
                blocks[(s * 7) % blocks.Count].SceneObject.SetActive(s % 3 != 0);
                falling.Transform.Position = s % 120 == 0 ? new Vector3(5f, 3f, 0f) : falling.Transform.Position;
                e.Physics.Step(1f / 60f);
            }
        }
        Run(900); // the lists and the pair table grow to the scene's size
        // The probe's own list would allocate when it grows, and that would be counted against the
        // step. The spare room holds as long as the second run tells the token no more than 1000
        // contacts.
        probe.Sink.Capacity = probe.Sink.Count + 1000;
        int heard = probe.Count;
        // Counts this thread's allocations only, so work done on another thread would not show
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(900);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero bytes would prove little if no contact had been delivered, so the token must have
        // heard some during the measured run.
        Assert.True(probe.Count > heard, "the token met nothing");
        Assert.Equal(0, allocated);
    }
}
