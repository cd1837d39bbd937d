using System.Numerics;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Render.Ui;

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

    public static Vector2 LogicalToWindow(Vector2 logical, int windowWidth, int windowHeight)
    {
        var (scale, offset) = Fit(windowWidth, windowHeight);
        return new Vector2(offset.X + logical.X * scale, offset.Y + (InputState.ScreenHeight - logical.Y) * scale);
    }

    /// <summary>Canvas pixels (y up) to window pixels (y down), as a row-vector matrix (v * M).</summary>
    public static Matrix4x4 CanvasToWindow(float scale, Vector2 offset) => new(
        scale, 0f, 0f, 0f,
        0f, -scale, 0f, 0f,
        0f, 0f, 1f, 0f,
        offset.X, offset.Y + InputState.ScreenHeight * scale, 0f, 1f);

    /// <summary>
    /// The canvas area in the window's real pixels (its render size, which a high-DPI screen makes
    /// larger than its size in screen units), origin at the lower left as the 3D viewport wants it.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Viewport(int windowWidth, int windowHeight, int pixelWidth, int pixelHeight)
    {
        windowWidth = Math.Max(1, windowWidth); windowHeight = Math.Max(1, windowHeight);
        var (scale, offset) = Fit(windowWidth, windowHeight);
        float areaWidth = InputState.ScreenWidth * scale, areaHeight = InputState.ScreenHeight * scale;
        float sx = (float)pixelWidth / windowWidth, sy = (float)pixelHeight / windowHeight;
        int vx = (int)MathF.Round(offset.X * sx), vw = (int)MathF.Round(areaWidth * sx);
        int vh = (int)MathF.Round(areaHeight * sy), vy = (int)MathF.Round(pixelHeight - (offset.Y + areaHeight) * sy);
        return (vx, vy, Math.Max(1, vw), Math.Max(1, vh));
    }
}
