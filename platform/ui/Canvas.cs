using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Platform.UI;

/// <summary>
/// The root of the interface: the logical portrait screen of 1080 × 1920 pixels, drawn over the
/// 3D scene and scaled to the window by the host. Its object sits at the origin with its pivot
/// at the lower left, so world positions of its pieces are screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    public static Vector2 LogicalSize => new(InputState.ScreenWidth, InputState.ScreenHeight);

    /// <summary>Canvases draw in this order (higher on top); the ad overlay of the host sits above all.</summary>
    public int SortOrder { get; set; }

    /// <summary>Makes a canvas object, a root of <paramref name="scene"/>, with its full-screen rectangle.</summary>
    public static SceneObject Create(Scene scene, string name, int sortOrder = 0)
    {
        var so = new SceneObject(name, scene);
        so.AddComponent<Canvas>().SortOrder = sortOrder;
        var rect = so.AddComponent<UIRect>();
        rect.Size = LogicalSize;
        rect.Pivot = Vector2.Zero;
        return so;
    }
}
