using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tallyshot.Platform;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Bench;

/// <summary>
/// One physics step of an exploded block: 125 small cubes with rigid bodies falling, tumbling
/// and settling on the ground, thrown again every four seconds so that every phase is measured.
/// </summary>
[MemoryDiagnoser]
public class PhysicsExplosionBenchmarks
{
    const float Size = 0.2f;
    Engine engine = null!;
    readonly List<Rigidbody> pieces = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = Engine.Start(new EngineOptions { Seed = 1 });
        for (int i = 0; i < 125; i++)
        {
            var cube = Primitives.CreateCube(Engine.Current.Scenes.Active);
            cube.Transform.LocalScale = new Vector3(Size);
            pieces.Add(cube.AddComponent<Rigidbody>());
            pieces[i].Mass = Size;
        }
        Throw();
        for (int i = 0; i < 240; i++) Step();
    }

    void Throw()
    {
        var rng = engine.Random;
        for (int i = 0; i < pieces.Count; i++)
        {
            int x = i / 25, y = i / 5 % 5, z = i % 5;
            var t = pieces[i].Transform;
            t.Position = new Vector3(0f, 1f, 100f) + Size * new Vector3(x, y, z);
            t.Rotation = Quaternion.Identity;
            pieces[i].Velocity = new Vector3(rng.Range(-2f, 2f), rng.Range(0f, 3f), rng.Range(-2f, 2f));
            pieces[i].AngularVelocity = new Vector3(rng.Range(-8f, 8f), rng.Range(-8f, 8f), rng.Range(-8f, 8f));
        }
    }

    [Benchmark]
    public void Step()
    {
        if (++frame % 240 == 0) Throw();
        engine.Physics.Step(1f / 60f);
    }
}
