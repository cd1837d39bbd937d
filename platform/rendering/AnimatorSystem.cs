using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Rendering;

/// <summary>Every animator of the process; the engine advances them once a frame, after the tweens and before the after-updates.</summary>
public sealed class AnimatorSystem
{
    readonly EngineCore engine;
    readonly SwapRemoveRegistry<Animator> animators = new();

    internal AnimatorSystem(EngineCore engine) => this.engine = engine;

    /// <summary>The animators of the engine an animator belongs to.</summary>
    internal static AnimatorSystem Of(EngineCore engine) => ((IAnimatorEngine)engine).Animators;

    /// <summary>Animators on live or template objects (inactive ones are kept but not advanced).</summary>
    public int Count => animators.Count;

    internal void Register(Animator a) => animators.Add(a);

    internal void Unregister(Animator a) => animators.Remove(a);

    /// <summary>Frame step 7b: each animator moves on by the frame's game time; one that fails is reported and the others go on.</summary>
    internal void Update(float deltaTime)
    {
        // By index, with the count read at each step: the walk the registry is made for.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Step(deltaTime); }
            catch (Exception ex) { engine.ReportError($"the animator on '{(a.IsAttached ? a.SceneObject.Path : "?")}' failed", ex); }
        }
    }

    internal void Clear() => animators.Clear();
}

/// <summary>An engine that advances animators: what an animator needs of the engine it belongs to.</summary>
internal interface IAnimatorEngine
{
    AnimatorSystem Animators { get; }
}
