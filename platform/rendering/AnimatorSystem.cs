using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Rendering;

/// <summary>Every animator of the process; the engine advances them once a frame, after the tweens and before the after-updates.</summary>
public sealed class AnimatorSystem
{
    readonly EngineCore engine;
    Animator[] animators = new Animator[16];
    int count;

    internal AnimatorSystem(EngineCore engine) => this.engine = engine;

    /// <summary>The animators of the engine an animator belongs to.</summary>
    internal static AnimatorSystem Of(EngineCore engine) => ((IAnimatorEngine)engine).Animators;

    /// <summary>Animators on live or template objects (inactive ones are kept but not advanced).</summary>
    public int Count => count;

    internal void Register(Animator a)
    {
        if (a.SystemIndex >= 0) return;
        if (count == animators.Length) Array.Resize(ref animators, animators.Length * 2);
        a.SystemIndex = count;
        animators[count++] = a;
    }

    internal void Unregister(Animator a)
    {
        int i = a.SystemIndex;
        if (i < 0 || i >= count || animators[i] != a) return;
        var last = animators[--count];
        animators[i] = last;
        last.SystemIndex = i;
        animators[count] = null!;
        a.SystemIndex = -1;
    }

    /// <summary>Frame step 7b: each animator moves on by the frame's game time; one that fails is reported and the others go on.</summary>
    internal void Update(float deltaTime)
    {
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            try { a.Step(deltaTime); }
            catch (Exception ex) { engine.ReportError($"the animator on '{(a.IsAttached ? a.SceneObject.Path : "?")}' failed", ex); }
        }
    }

    internal void Clear()
    {
        for (int i = 0; i < count; i++) { animators[i].SystemIndex = -1; animators[i] = null!; }
        count = 0;
    }
}

/// <summary>An engine that advances animators: what an animator needs of the engine it belongs to.</summary>
internal interface IAnimatorEngine
{
    AnimatorSystem Animators { get; }
}
