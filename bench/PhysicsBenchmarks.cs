using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;

namespace Tallyshot.Bench;

/// <summary>
/// One physics step on a long track: blocks spread along z in proportion to their number (so the
/// density stays the same), a token running through them and a stream of bullets ahead of it.
/// On the "track" layout the blocks stand in rows of three lanes apart from each other, as on
/// the game's track; on the "crowded" layout they are strewn at random and overlap each other
/// a lot (about two overlapping pairs for every three blocks). Time should grow about linearly
/// with the count, and a step should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    [Params(200, 2_000, 20_000)]
    public int Colliders { get; set; }

    [Params("track", "crowded")]
    public string Layout { get; set; } = "track";

    Engine engine = null!;
    Transform token = null!;
    readonly Transform[] bullets = new Transform[20];
    float trackLength;

    sealed class ContactCounter : Script
    {
        public int Count;
        protected internal override void OnContact(Collider other) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = Engine.Start(new EngineOptions { Seed = 1 });
        var rng = engine.Random;
        trackLength = Layout == "track" ? Colliders / 3 * 1.5f : Colliders * 0.5f;
        for (int i = 0; i < Colliders; i++)
        {
            var block = new SceneObject("block", Engine.Current.Scenes.Active);
            var box = block.AddComponent<BoxCollider>();
            if (Layout == "track")
            {
                // Three lanes 1.6 apart, a row every 1.5 units: neighbours never touch.
                block.Transform.Position = new Vector3((i % 3 - 1) * 1.6f + rng.Range(-0.1f, 0.1f), 0.5f, i / 3 * 1.5f);
                box.Size = new Vector3(rng.Range(0.6f, 1f), 1f, rng.Range(0.6f, 1f));
                if (i % 8 == 0) block.Transform.EulerAngles = new Vector3(0f, rng.Range(-20f, 20f), 0f);
            }
            else
            {
                block.Transform.Position = new Vector3(rng.Range(-2f, 2f), 0.5f, rng.Range(0f, trackLength));
                if (i % 8 == 0) block.Transform.EulerAngles = new Vector3(0f, rng.Range(0f, 90f), 0f);
                box.Size = new Vector3(rng.Range(0.5f, 1.2f), 1f, rng.Range(0.5f, 1.2f));
            }
            // Some stand switched off or inactive, like shot-down obstacles and pooled templates.
            if (i % 10 == 0) block.GetComponent<BoxCollider>()!.Enabled = false;
            else if (i % 10 == 1) block.SetActive(false);
        }
        var t = new SceneObject("token", Engine.Current.Scenes.Active);
        t.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        t.AddComponent<ContactCounter>();
        token = t.Transform;
        token.Position = new Vector3(0f, 0.5f, 0f);
        for (int i = 0; i < bullets.Length; i++)
        {
            var b = new SceneObject("bullet", Engine.Current.Scenes.Active);
            b.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            b.AddComponent<ContactCounter>();
            bullets[i] = b.Transform;
            bullets[i].Position = new Vector3(0f, 0.5f, i * 0.75f);
        }
        // Let the sorted list, the pair sets and the contact list reach their working size.
        for (int i = 0; i < 600; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        var p = token.Position;
        p.Z += 0.15f;
        if (p.Z > trackLength) p.Z = 0f;
        p.X = MathF.Sin(p.Z * 0.3f) * 1.5f;
        token.Position = p;
        for (int i = 0; i < bullets.Length; i++)
        {
            var b = bullets[i].Position;
            b.Z += 0.3f;
            // A bullet's range is 15 units ahead of the token, then it goes back to the muzzle.
            if (b.Z > p.Z + 15f) b = new Vector3(p.X, 0.5f, p.Z);
            bullets[i].Position = b;
        }
        engine.Physics.Step(1f / 60f);
    }
}
