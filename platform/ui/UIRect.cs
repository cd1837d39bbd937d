using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Platform.UI;

/// <summary>
/// A rectangle of the interface. Its object's transform places the pivot in the parent's space
/// in logical pixels (y up), so tweens move, scale and turn interface pieces like any object.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>The point of the rectangle its position refers to: (0, 0) lower left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Whether the pointer can hit this rectangle (it then takes presses away from what lies under it).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The rectangle's corners in its own local space (before scale and turn).</summary>
    public Vector2 LocalMin => -Pivot * Size;
    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;

    /// <summary>Whether a point in canvas pixels lies inside the rectangle as it is placed, scaled and turned now.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), inv);
        var min = LocalMin; var max = LocalMax;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>
    /// Places this rectangle inside its parent's rectangle by anchors: <paramref name="anchor"/> is
    /// the point of the parent (0..1 each way) the pivot is measured from.
    /// </summary>
    public void Place(Vector2 anchor, Vector2 offset)
    {
        var parentRect = Transform.Parent?.SceneObject.GetComponent<UIRect>();
        var parentSize = parentRect?.Size ?? new Vector2(InputState.ScreenWidth, InputState.ScreenHeight);
        var parentPivot = parentRect?.Pivot ?? Vector2.Zero;
        var p = (anchor - parentPivot) * parentSize + offset;
        Transform.LocalPosition = new Vector3(p, 0f);
    }
}
