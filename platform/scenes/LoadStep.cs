namespace Tallyshot.Platform.Scenes;

/// <summary>
/// One piece of the work a scene needs done before it is built (a mesh made, a sound
/// synthesized), with its rough share of the whole: an asynchronous load runs the steps over its
/// frames and reports the share of weight done as its progress.
/// </summary>
public readonly record struct LoadStep(string Name, float Weight, Action Run);
