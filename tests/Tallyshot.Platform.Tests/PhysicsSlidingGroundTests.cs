using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// A long upright box that slides every frame (the ground following the token) over turned boxes
/// lying still: the pass keeps the pairs of the still boxes deep inside its span without testing
/// them again, and still tells exactly what a sweep of the whole list tells, frame by frame, as
/// the slide brings its ends and sides past still boxes, over boxes that sink into it by about
/// the slop, and in steps that also turn or resize it.
/// </summary>
public sealed class PhysicsSlidingGroundTests
{
    public static TheoryData<string, float, float, int> Slides => new()
    {
        // name, slide per frame along x, along z, frames
        { "along z", 0f, 0.37f, 120 },
        { "backwards along z", 0f, -0.41f, 120 },
        { "along x", 0.29f, 0f, 90 },
        { "along x and z", -0.13f, 0.53f, 120 },
        { "in small steps", 0.0007f, 0.0009f, 60 },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_sliding_ground_tells_what_a_sweep_of_the_whole_list_tells(string name, float dx, float dz, int frames)
    {
        var e = Engine.Start(new EngineOptions { Seed = 5 });
        var rng = e.Random;
        var scene = e.Scenes.Active;
        var sink = new List<(SceneObject Self, Collider Other, int Frame)>();
        var all = new List<BoxCollider>();
        BoxCollider Make(string label, Vector3 at, Vector3 size, Vector3 euler)
        {
            var o = new SceneObject(label, scene);
            o.Transform.LocalPosition = at;
            o.Transform.LocalEulerAngles = euler;
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
            PhysicsContactProbe.On(o, sink);
            all.Add(c);
            return c;
        }
        // The ground: 8 wide, 1 high, 60 long, its top at y = 0.
        var ground = Make("ground", new Vector3(0f, -0.5f, 30f), new Vector3(8f, 1f, 60f), Vector3.Zero);
        // Still, turned boxes: all over the ground, past its ends and sides, and sitting on its
        // top, sunk into it by less than, about and more than the slop.
        for (int i = 0; i < 220; i++)
        {
            float x = rng.Range(-7f, 7f), z = rng.Range(-20f, 100f);
            float sink0 = (i % 5) switch { 0 => 0.0004f, 1 => 0.001f, 2 => 0.0016f, 3 => 0.05f, _ => rng.Range(-0.3f, 0.6f) };
            var euler = new Vector3(rng.Range(0f, 40f), rng.Range(0f, 360f), rng.Range(0f, 40f));
            var size = new Vector3(rng.Range(0.1f, 0.6f), rng.Range(0.1f, 0.6f), rng.Range(0.1f, 0.6f));
            var box = Make("still" + i, Vector3.Zero, size, euler);
            // Set the box so that its lowest point lies sink0 below the ground's top.
            float low = box.ComputeWorldBox().Min.Y;
            box.Transform.LocalPosition = new Vector3(x, -sink0 - low, z);
        }

        var reference = new WholeListSweep();
        int told = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            var t = ground.Transform;
            t.LocalPosition += new Vector3(dx, 0f, dz);
            // Now and then the ground turns a little or changes size: such steps are tested in full.
            if (frame % 37 == 0) t.LocalEulerAngles = new Vector3(0f, frame % 2 == 0 ? 1f : 0f, 0f);
            if (frame % 41 == 0) ground.Size = new Vector3(8f, frame % 2 == 0 ? 1.2f : 1f, 60f);

            var registry = all.Where(c => c.PhysicsIndex >= 0).OrderBy(c => c.PhysicsIndex).ToList();
            var expected = reference.Step(registry);
            sink.Clear();
            e.RunFrame();

            var wanted = expected.SelectMany(p => new[] { (p.A.SceneObject, (Collider)p.B), (p.B.SceneObject, (Collider)p.A) }).ToList();
            var got = sink.Select(s => (s.Self, s.Other)).ToList();
            Assert.True(wanted.SequenceEqual(got), $"{name}, frame {frame}: expected {string.Join(", ", wanted.Select(w => w.Item1.Name + "<-" + w.Item2.SceneObject.Name))}, told {string.Join(", ", got.Select(g => g.Self.Name + "<-" + g.Other.SceneObject.Name))}");
            Assert.Equal(reference.OverlapCount, e.Physics.OverlapCount);
            told += expected.Count;
        }
        // The slide brought new pairs, and most pairs of still boxes inside it were kept without a test.
        Assert.True(told > 20, $"{name}: only {told} new pairs in the run");
        Assert.True(e.Physics.PairsKeptBySlide > 10 * frames, $"{name}: only {e.Physics.PairsKeptBySlide} pairs kept by the slide over {frames} frames");
        Assert.Equal(0, e.ErrorCount);
    }
}
