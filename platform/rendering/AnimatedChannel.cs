namespace Tallyshot.Platform.Rendering;

/// <summary>The one number of a transform that an animation track writes: an axis of the local position, euler angles (degrees) or scale.</summary>
public enum AnimatedChannel : byte
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
}
