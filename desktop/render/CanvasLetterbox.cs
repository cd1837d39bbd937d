using System.Numerics;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Render;

/// <summary>
/// Fits the logical 1080 × 1920 portrait screen into the window: one uniform scale, centred,
/// with bars where the window's shape differs. Window pixels have their origin at the top left
/// and y down; logical pixels have theirs at the lower left and y up.
/// </summary>
internal static class CanvasLetterbox
{
    public static (float Scale, Vector2 Offset) Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / InputState.ScreenWidth, h / InputState.ScreenHeight);
        var offset = new Vector2((w - InputState.ScreenWidth * scale) * 0.5f, (h - InputState.ScreenHeight * scale) * 0.5f);
        return (scale, offset);
    }

    public static Vector2 WindowToLogical(Vector2 windowPixel, int windowWidth, int windowHeight)
    {
        var (scale, offset) = Fit(windowWidth, windowHeight);
        return new Vector2((windowPixel.X - offset.X) / scale, InputState.ScreenHeight - (windowPixel.Y - offset.Y) / scale);
    }

    /// <summary>Canvas pixels (y up) to window pixels (y down), as a row-vector matrix (v * M).</summary>
    public static Matrix4x4 CanvasToWindow(float scale, Vector2 offset) => new(
        scale, 0f, 0f, 0f,
        0f, -scale, 0f, 0f,
        0f, 0f, 1f, 0f,
        offset.X, offset.Y + InputState.ScreenHeight * scale, 0f, 1f);
}
