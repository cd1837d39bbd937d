namespace Tallyshot.Platform;

/// <summary>Tweens of scene objects. (Completed separately.)</summary>
public sealed class TweenService
{
    readonly Engine engine;
    internal TweenService(Engine engine) => this.engine = engine;
    internal void Update() { _ = engine; }
    internal void Clear() { }
}
