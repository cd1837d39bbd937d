using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Platform.Tests;

/// <summary>A script whose operations tweens call; it records what it was called with.</summary>
public sealed class TweenProbe : Script
{
    public int Steps { get; set; }
    public float LastStepX { get; set; } = float.NaN;
    public int Completions { get; set; }
    public int CompletionFrame { get; set; } = -1;
    public SceneObject? ReceivedObject { get; set; }
    public int CountDuringCompletion { get; set; } = -1;

    /// <summary>This probe's <see cref="Done"/> and <see cref="Stepped"/>, as a tween's end and step calls.</summary>
    public ScriptCall DoneCall => ScriptCall.To(this, static p => p.Done());
    public ScriptCall SteppedCall => ScriptCall.To(this, static p => p.Stepped());

    public void Stepped()
    {
        Steps++;
        LastStepX = Transform.Position.X;
    }

    public void Done()
    {
        Completions++;
        CompletionFrame = Time.FrameCount;
        CountDuringCompletion = Engine.Tweens.CountFor(SceneObject);
    }

    public void DoneWith(SceneObject other)
    {
        Completions++;
        ReceivedObject = other;
    }

    /// <summary>Completion that carries on with a second move of the same object.</summary>
    public void MoveOn()
    {
        Completions++;
        CompletionFrame = Time.FrameCount;
        Engine.Tweens.MoveAxis(SceneObject, Axis.X, 2f, new TweenArgs(0.5f) { OnComplete = DoneCall });
    }

    public void Fail() => throw new InvalidOperationException("probe failure");
}
