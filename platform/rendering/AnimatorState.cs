namespace Tallyshot.Platform.Rendering;

/// <summary>A state of an animator: the name it is played by and the clip it shows.</summary>
public readonly record struct AnimatorState(string Name, AnimationClip Clip);
