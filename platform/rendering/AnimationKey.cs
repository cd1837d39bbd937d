namespace Tallyshot.Platform.Rendering;

/// <summary>A value an animation track passes through at a time (seconds from the start of its clip).</summary>
public readonly record struct AnimationKey(float Time, float Value);
