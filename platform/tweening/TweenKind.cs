namespace Tallyshot.Platform.Tweening;

/// <summary>Which property of its object a tween drives.</summary>
internal enum TweenKind : byte
{
    Move,
    MoveAxis,
    MoveLocal,
    Scale,
    ScaleAxis,
    RotateTo,
    RotateAxisTo,
    RotateBy,
    Shake,
}
