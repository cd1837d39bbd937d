using System.Numerics;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// Bodies at rest fall asleep and leave the solve; sleeping bodies that touch make one island,
/// which wakes when one of it is hit, or when what it rests on moves away or goes.
/// </summary>
public sealed class PhysicsSleepTests
{
    static Engine Fresh() => Engine.Start(new EngineOptions { Seed = 1 });

    static Rigidbody Box(Vector3 at, float size)
    {
        var cube = Primitives.CreateCube(Engine.Current.Scenes.Active);
        cube.Transform.Position = at;
        cube.Transform.LocalScale = new Vector3(size);
        var body = cube.AddComponent<Rigidbody>();
        body.Mass = size;
        return body;
    }

    /// <summary>A tower of <paramref name="count"/> small cubes, stood up and run until all of it sleeps.</summary>
    static List<Rigidbody> SleepingTower(Engine e, int count)
    {
        var tower = new List<Rigidbody>();
        for (int i = 0; i < count; i++) tower.Add(Box(new Vector3(0f, 0.1f + 0.2f * i, 0f), 0.2f));
        for (int f = 0; f < 5 * 60 && !tower.TrueForAll(static b => b.IsSleeping); f++) e.RunFrame();
        Assert.All(tower, static b => Assert.True(b.IsSleeping, $"the tower did not settle: {b.Transform.Position}"));
        return tower;
    }

    public static TheoryData<string> WaysTheFootingGoes() => new()
    {
        "destroyed", "switched off", "made inactive", "moved away by a script",
    };

    /// <summary>
    /// The bottom cube of a sleeping tower of three goes: the two above it wake (the top one
    /// rests on the middle one, not on the bottom one: it wakes with its island) and come down.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysTheFootingGoes))]
    public void A_sleeping_tower_wakes_and_comes_down_when_its_footing_goes(string how)
    {
        var e = Fresh();
        var tower = SleepingTower(e, 3);
        var bottom = tower[0];
        switch (how)
        {
            case "destroyed": bottom.SceneObject.Destroy(); break;
            case "switched off": bottom.Enabled = false; break;
            case "made inactive": bottom.SceneObject.SetActive(false); break;
            case "moved away by a script": bottom.Transform.Position = new Vector3(3f, 0.1f, 0f); break;
        }
        e.RunFrame();
        e.RunFrame();
        Assert.False(tower[1].IsSleeping, $"{how}: the middle cube slept on in the air");
        Assert.False(tower[2].IsSleeping, $"{how}: the top cube slept on in the air");
        for (int f = 0; f < 4 * 60 && !(tower[1].IsSleeping && tower[2].IsSleeping); f++) e.RunFrame();
        // Down by one cube: the middle one on the ground, the top one on it (or beside it).
        Assert.True(tower[1].IsSleeping && tower[2].IsSleeping, $"{how}: still moving");
        Assert.InRange(tower[1].Transform.Position.Y, 0.09f, 0.11f);
        Assert.InRange(tower[2].Transform.Position.Y, 0.09f, 0.31f);
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void A_hard_hit_on_one_cube_of_a_sleeping_tower_wakes_the_whole_tower()
    {
        var e = Fresh();
        var tower = SleepingTower(e, 3);
        var bullet = Box(new Vector3(-2f, 0.3f, 0f), 0.2f);
        bullet.UseGravity = false;
        bullet.Velocity = new Vector3(8f, 0f, 0f);
        for (int f = 0; f < 60 && tower[1].IsSleeping; f++) e.RunFrame();
        Assert.False(tower[1].IsSleeping, "the hit cube slept on");
        // The ones above and below were not hit themselves: they wake with their island.
        Assert.False(tower[0].IsSleeping, "the bottom cube slept on under a hit tower");
        Assert.False(tower[2].IsSleeping, "the top cube slept on over a hit tower");
    }

    [Fact]
    public void A_slow_touch_on_a_sleeping_tower_wakes_none_of_it()
    {
        var e = Fresh();
        var tower = SleepingTower(e, 2);
        var rest = tower.ConvertAll(static b => b.Transform.Position);
        // Set down beside the tower, against it, with hardly any speed.
        var leaner = Box(new Vector3(0.2005f, 0.1005f, 0f), 0.2f);
        for (int f = 0; f < 2 * 60 && !leaner.IsSleeping; f++) e.RunFrame();
        Assert.True(leaner.IsSleeping);
        Assert.All(tower, static b => Assert.True(b.IsSleeping));
        Assert.Equal(rest, tower.ConvertAll(static b => b.Transform.Position));
    }

    /// <summary>
    /// A burst block's pieces come to rest and fall asleep; from then on they cost the solve
    /// nothing (no body moves, no pair is tested) and stay exactly where they lie.
    /// </summary>
    [Fact]
    public void The_pieces_of_a_burst_fall_asleep_and_then_leave_the_solve_and_lie_still()
    {
        var e = Fresh();
        var pieces = PhysicsBodyContactTests.Burst(e, new Vector3(0.3f, 0.1f, 240f), 3f);
        int frames = 0;
        for (; frames < 8 * 60 && !pieces.TrueForAll(static p => p.IsSleeping); frames++) e.RunFrame();
        Assert.True(pieces.TrueForAll(static p => p.IsSleeping), $"{pieces.FindAll(static p => !p.IsSleeping).Count} pieces still moving after 8 s");
        var places = pieces.ConvertAll(static p => (p.Transform.Position, p.Transform.Rotation));
        for (int f = 0; f < 60; f++)
        {
            e.RunFrame();
            Assert.Equal(0, e.Physics.MovingBodyCount);
            Assert.Equal(0, e.Physics.BoxPairsTested);
        }
        Assert.Equal(places, pieces.ConvertAll(static p => (p.Transform.Position, p.Transform.Rotation)));
    }

    /// <summary>
    /// Woken, a resting tower lies still until it sleeps again: its pairs are carried along and
    /// tested afresh only once in a while, not in every sub-step.
    /// </summary>
    [Fact]
    public void A_woken_tower_at_rest_carries_its_contacts_instead_of_testing_them_again()
    {
        var e = Fresh();
        var tower = SleepingTower(e, 4);
        tower[0].WakeUp();
        int tested = 0, carried = 0, frames = 0;
        for (; frames < 2 * 60 && !tower.TrueForAll(static b => b.IsSleeping); frames++)
        {
            e.RunFrame();
            tested += e.Physics.BoxPairsTested;
            carried += e.Physics.BoxPairsCarried;
        }
        Assert.True(frames > 10, $"the tower was back asleep after {frames} frames: it did not wake as one");
        Assert.True(tower.TrueForAll(static b => b.IsSleeping), "the woken tower did not settle again");
        // Three touching pairs, two sub-steps a frame (fewer as the cubes fall asleep one by one).
        Assert.True(tested + carried >= 2 * frames, $"{tested} tested and {carried} carried over {frames} frames");
        Assert.True(tested * 5 < carried, $"{tested} pairs tested afresh, {carried} carried along");
    }
}
