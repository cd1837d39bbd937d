using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Tests;

/// <summary>
/// A process holding only a main camera and one hurdle (two booster gates and an idle state), so
/// that the hurdle's own draws are the only ones taken from the random source.
/// </summary>
internal sealed class HurdleRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public HurdleRig(long seed = 1, string[]? operators = null, float cameraZ = -10f)
    {
        Engine = Engine.Start(new EngineOptions { Seed = seed });
        GlobalValues.isStart = false;
        var scene = Engine.Scenes.Active;
        Camera = new SceneObject("Camera", scene) { Tag = Platform.Rendering.Camera.MainTag };
        Camera.Transform.Position = new Vector3(0f, 6f, cameraZ);
        Hurdle = new SceneObject("Hurdle", scene);
        Gate0 = Gate("gate0", -1.2f);
        Gate1 = Gate("gate1", 1.2f);
        Animator = Hurdle.AddComponent<Animator>();
        Animator.AddState(MoveHurdles.IdleState, new AnimationClip("Hover", true,
            new AnimationTrack("gate0", AnimatedChannel.ScaleX, [new(0f, 1f), new(1f, 1.1f), new(2f, 1f)])));
        Script = Hurdle.AddComponent<MoveHurdles>();
        if (operators is not null) Script.operatr = operators;
        Engine.RunFrame(Dt); // the first frame: the hurdle takes the camera and draws its first layout
    }

    public Engine Engine { get; }
    public SceneObject Camera { get; }
    public SceneObject Hurdle { get; }
    public SceneObject Gate0 { get; }
    public SceneObject Gate1 { get; }
    public Animator Animator { get; }
    public MoveHurdles Script { get; }

    SceneObject Gate(string name, float x)
    {
        var gate = new SceneObject(name, Hurdle) { Tag = "Portal" };
        gate.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        gate.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var box = gate.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.2f, 0f);
        box.Size = new Vector3(2.2f, 2.4f, 0.4f);
        new SceneObject("Frame", gate).AddComponent<MeshRenderer>();
        new SceneObject("Panel", gate).AddComponent<MeshRenderer>().Material = new Material(Color.Green);
        new SceneObject("Value", gate).AddComponent<TextLabel3D>().Text = "?";
        new SceneObject("Kind", gate).AddComponent<TextLabel3D>().Text = "?";
        return gate;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Dt);
    }

    public static string Value(SceneObject gate) => gate.GetChild(2).GetComponent<TextLabel3D>()!.Text;
    public static string Kind(SceneObject gate) => gate.GetChild(3).GetComponent<TextLabel3D>()!.Text;
    public static Color Panel(SceneObject gate) => gate.GetChild(1).GetComponent<MeshRenderer>()!.Material.Color;
    public static BoxCollider Box(SceneObject gate) => gate.GetComponent<BoxCollider>()!;

    /// <summary>Where the swaying gate stands at the current game time.</summary>
    public float SwayX => (float)(-1.6 * Math.Sin(2.0 * Engine.Time.Time));

    /// <summary>
    /// A seed with which the next recycling step draws layout <paramref name="first"/>, then a jump of
    /// <c>Jump</c> slots, then layout <paramref name="second"/>: the step draws the first layout, the
    /// operator, the number and one kind per gate in use, the jump, then the second layout.
    /// </summary>
    public (long Seed, int Jump) SeedFor(int first, int second)
    {
        int operators = Script.operatr.Length, kinds = Script.options.Length;
        for (long seed = 1; seed < 100_000; seed++)
        {
            var r = new Rng(seed);
            if (r.Range(0, 5) != first) continue;
            r.Range(0, operators);
            r.Range(2, 20);
            r.Range(0, kinds);
            if (Script.bothChildSelected || first == 2) r.Range(0, kinds);
            int jump = r.Range(8, 12);
            if (r.Range(0, 5) == second) return (seed, jump);
        }
        throw new InvalidOperationException($"no seed draws {first} then {second}");
    }

    /// <summary>Runs one frame in which the camera has passed the hurdle, with draws from <paramref name="seed"/>.</summary>
    public void RecycleWith(long seed)
    {
        GlobalValues.isStart = true;
        Camera.Transform.Position = Hurdle.Transform.Position + new Vector3(0f, 6f, 0.5f);
        Engine.Random.Reseed(seed);
        Engine.RunFrame(Dt);
    }

    public void Dispose() => Engine.Dispose();
}
