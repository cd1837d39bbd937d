using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Bench;

/// <summary>
/// The tweening service under load: a frame with 1,000 tweens running (a mix of every kind, on
/// endless loops, some with an update call), and asking for and finishing tweens. Each frame
/// also runs the rest of an otherwise empty engine; the empty frame shows that share.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    const int Count = 1000;
    Engine engine = null!;
    SceneObject[] objects = null!;
    TweenBenchTarget[] targets = null!;

    void Build(bool withTweens)
    {
        engine = Engine.Start(new EngineOptions { Seed = 1 });
        objects = new SceneObject[Count];
        targets = new TweenBenchTarget[Count];
        for (int i = 0; i < Count; i++)
        {
            objects[i] = new SceneObject("tweened", Engine.Current.Scenes.Active);
            targets[i] = objects[i].AddComponent<TweenBenchTarget>();
        }
        if (withTweens)
            for (int i = 0; i < Count; i++) StartLooping(objects[i], i);
        for (int i = 0; i < 120; i++) engine.RunFrame(1f / 60f);
    }

    void StartLooping(SceneObject obj, int i)
    {
        var tw = engine.Tweens;
        var args = new TweenArgs(0.5f + (i % 5) * 0.1f)
        {
            Ease = (i % 3) switch { 0 => EaseKind.Linear, 1 => EaseKind.EaseInOutQuad, _ => EaseKind.EaseOutBack },
            Loop = (i & 1) == 0 ? LoopType.PingPong : LoopType.Restart,
            OnUpdate = i % 10 == 0 ? ScriptCall.To(targets[i], static t => t.Stepped()) : default,
        };
        switch (i % 9)
        {
            case 0: tw.Move(obj, new Vector3(1f, 2f, 3f), args); break;
            case 1: tw.MoveAxis(obj, Axis.Z, 10f, args); break;
            case 2: tw.MoveLocal(obj, new Vector3(-1f, 0f, 1f), args); break;
            case 3: tw.Scale(obj, new Vector3(1.2f), args); break;
            case 4: tw.ScaleAxis(obj, Axis.Y, 2f, args); break;
            case 5: tw.RotateTo(obj, new Vector3(-70f, 30f, 0f), args); break;
            case 6: tw.RotateAxisTo(obj, Axis.X, 5f, args); break;
            case 7: tw.RotateBy(obj, Axis.Z, 360f, args); break;
            default: tw.Shake(obj, Axis.X, 0.2f, args); break;
        }
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Build(withTweens: false);

    [GlobalSetup(Target = nameof(FrameWith1000RunningTweens))]
    public void SetupRunning() => Build(withTweens: true);

    [GlobalSetup(Target = nameof(StartAndFinishTween))]
    public void SetupStartFinish()
    {
        Build(withTweens: false);
        StartAndFinishTween(); // grows the pool once
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void EmptyFrame() => engine.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameWith1000RunningTweens() => engine.RunFrame(1f / 60f);

    /// <summary>Per tween: the request, one frame in which it finishes, and its completion call.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void StartAndFinishTween()
    {
        var tw = engine.Tweens;
        var args = new TweenArgs(0.01f) { Ease = EaseKind.EaseOutQuad };
        for (int i = 0; i < Count; i++)
            tw.MoveAxis(objects[i], Axis.X, i, args with { OnComplete = ScriptCall.To(targets[i], static t => t.Done()) });
        engine.RunFrame(1f / 60f);
    }
}
