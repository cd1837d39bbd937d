using System.Numerics;

namespace Tallyshot.Platform.UI;

/// <summary>A press or release of the pointer on an interface piece, in canvas pixels.</summary>
public readonly record struct PointerEvent(Vector2 Position, int PointerId);

/// <summary>A script on an interface piece that wants to know when the pointer goes down on it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>A script that wants to know when the press that began on its piece ends.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
