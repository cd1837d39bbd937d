using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// The contact pass tells exactly the contacts, in exactly the order, that a sweep of the whole
/// sorted list tells (<see cref="WholeListSweep"/>), frame by frame, on a busy track where boxes
/// start at the same z all the time (so the order among equal ends decides), move up and down
/// onto each other's ends, turn, change shape, switch off and on, go inactive, change parents,
/// are destroyed and made anew, land at positions that are not numbers, join forty at a time, and
/// where a box longer than a cell runs down the track.
/// </summary>
public sealed class PhysicsContactOrderTests
{
    const float Step = 0.25f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Contacts_are_told_in_the_order_a_sweep_of_the_whole_sorted_list_tells_them(int seed)
    {
        var e = Engine.Start(new EngineOptions { Seed = seed });
        var rng = e.Random;
        var scene = e.Scenes.Active;
        var sink = new List<(SceneObject Self, Collider Other, int Frame)>();
        var all = new List<BoxCollider>();
        var holders = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var h = new SceneObject("holder" + i, scene).Transform;
            h.LocalPosition = new Vector3(0f, 0f, Step * rng.Range(0, 160));
            holders.Add(h);
        }
        BoxCollider Make(string name, Transform? parent)
        {
            var o = parent is null ? new SceneObject(name, scene) : new SceneObject(name, parent);
            Place(o.Transform, rng);
            var c = o.AddComponent<BoxCollider>();
            c.Size = RandomSize(rng);
            PhysicsContactProbe.On(o, sink);
            all.Add(c);
            return c;
        }
        for (int i = 0; i < 160; i++) Make("box" + i, i % 4 == 1 ? holders[i % holders.Count] : null);
        // Forty boxes under one parent that goes inactive and active again: they leave and join together.
        var crowd = new SceneObject("crowd", scene);
        for (int i = 0; i < 40; i++) Make("crowd" + i, crowd.Transform);
        crowd.SetActive(false);
        // A box longer than a cell, running down the track under the others.
        var ground = Make("ground", null);
        ground.Size = new Vector3(6f, 1f, 30f);
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);

        var reference = new WholeListSweep();
        int told = 0, tieOrdered = 0;
        for (int frame = 1; frame <= 160; frame++)
        {
            Churn(all, holders, rng, frame, Make);
            if (frame is 20 or 70 or 71 or 120) crowd.SetActive(!crowd.ActiveSelf);
            if (frame % 40 == 0) for (int i = 0; i < 36; i++) Make($"new{frame}-{i}", null);
            if (frame % 50 < 40) ground.Transform.LocalPosition += new Vector3(0f, 0f, Step);

            var registry = all.Where(c => c.PhysicsIndex >= 0).OrderBy(c => c.PhysicsIndex).ToList();
            var expected = reference.Step(registry);
            sink.Clear();
            e.RunFrame();

            var wanted = expected.SelectMany(p => new[] { (p.A.SceneObject, (Collider)p.B), (p.B.SceneObject, (Collider)p.A) }).ToList();
            var got = sink.Select(s => (s.Self, s.Other)).ToList();
            Assert.True(wanted.SequenceEqual(got), $"frame {frame}: expected {Describe(wanted)}, told {Describe(got)}");
            Assert.Equal(reference.OverlapCount, e.Physics.OverlapCount);
            Assert.Equal(reference.LiveCount, e.Physics.ActiveColliderCount);
            told += expected.Count;
            tieOrdered += TieOrdered(expected);
        }
        // The run really exercised the pass, and the order among equal ends.
        Assert.True(told > 300, $"only {told} new pairs in the run");
        Assert.True(tieOrdered > 20, $"only {tieOrdered} pairs were ordered by ends that tie");
        Assert.True(reference.FullSorts >= 4, $"only {reference.FullSorts} steps had more than 32 newcomers");
        Assert.Equal(0, e.ErrorCount);
    }

    static void Place(Transform t, Rng rng)
    {
        t.LocalPosition = new Vector3(0.5f * rng.Range(-2, 3), 0.5f * rng.Range(0, 2), Step * rng.Range(0, 160));
        t.LocalEulerAngles = rng.Range(0, 6) == 0 ? new Vector3(0f, rng.Range(0f, 360f), 0f) : Vector3.Zero;
    }

    static Vector3 RandomSize(Rng rng) => new(0.6f * rng.Range(1, 3), 1f, 0.5f * rng.Range(1, 4));

    /// <summary>Most boxes stay put; some step along z onto others' ends, a few jump, switch, turn, change shape, parent or life.</summary>
    static void Churn(List<BoxCollider> all, List<Transform> holders, Rng rng, int frame, Func<string, Transform?, BoxCollider> make)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.SceneObject.IsDestroyed || c.SceneObject.Name == "ground") continue;
            var o = c.SceneObject;
            var t = c.Transform;
            int roll = rng.Range(0, 200);
            if (roll < 30) t.LocalPosition += new Vector3(0f, 0f, Step * (rng.Range(0, 2) * 2 - 1));
            else if (roll < 33) Place(t, rng);
            else if (roll < 37) c.Enabled = !c.Enabled;
            else if (roll < 40 && o.Name.StartsWith("box", StringComparison.Ordinal)) o.SetActive(!o.ActiveSelf);
            else if (roll < 42) t.LocalEulerAngles += new Vector3(0f, rng.Range(-40f, 40f), 0f);
            else if (roll < 44) c.Size = RandomSize(rng);
            else if (roll < 45) c.Center = new Vector3(0f, 0f, Step * rng.Range(-2, 3));
            else if (roll < 47 && o.Name.StartsWith("box", StringComparison.Ordinal))
                t.SetParent(rng.Range(0, 3) == 0 ? null : holders[rng.Range(0, holders.Count)], rng.Range(0, 2) == 0);
            else if (roll < 48)
            {
                o.Destroy();
                make("remade" + frame + "-" + i, null);
            }
            else if (roll < 49) t.LocalPosition = new Vector3(float.NaN, 0f, 0f);
            else if (float.IsNaN(t.LocalPosition.X)) Place(t, rng);
        }
        foreach (var h in holders)
        {
            int roll = rng.Range(0, 20);
            if (roll < 6) h.LocalPosition += new Vector3(0f, 0f, Step * (rng.Range(0, 2) * 2 - 1));
            else if (roll == 6) h.LocalEulerAngles += new Vector3(0f, rng.Range(-30f, 30f), 0f);
            else if (roll == 7) h.LocalScale = new Vector3(rng.Range(1, 3) * 0.5f, 1f, rng.Range(1, 3) * 0.5f);
        }
    }

    /// <summary>Pairs told right after one whose first (or, with the same first, second) box starts at the same z: their order came from the tie-break.</summary>
    static int TieOrdered(List<(Collider A, Collider B)> pairs)
    {
        int n = 0;
        for (int i = 1; i < pairs.Count; i++)
        {
            var (pa, pb) = pairs[i - 1];
            var (qa, qb) = pairs[i];
            float za = pa.ComputeWorldBox().Min.Z, zb = qa.ComputeWorldBox().Min.Z;
            if (pa != qa && za == zb) n++;
            else if (pa == qa && pb != qb && pb.ComputeWorldBox().Min.Z == qb.ComputeWorldBox().Min.Z) n++;
        }
        return n;
    }

    static string Describe(List<(SceneObject Self, Collider Other)> told) =>
        string.Join(", ", told.Select(t => $"{t.Self.Name}<-{t.Other.SceneObject.Name}"));
}
