using Raylib_cs;
using Tallyshot.Desktop.Render.Capture;
using Color = Tallyshot.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// The sky behind the scene: a gradient by how far above the horizon each row of the view
/// looks — the top colour high up, the horizon colour at and below the horizon, where the fog
/// meets it — so the horizon stays put as the camera tilts.
/// </summary>
internal static class SkyPainter
{
    const int Bands = 32;
    /// <summary>Elevation (sine of the angle above the horizon) at which the sky reaches its top colour.</summary>
    const float FullHeight = 0.3f;

    /// <summary>Draws the bands (and notes them in <paramref name="record"/>, on the frame whose draws are kept).</summary>
    public static void Draw(in ViewCamera cam, float x, float y, float width, float height, DrawList? record = null)
    {
        int left = (int)MathF.Floor(x), right = (int)MathF.Ceiling(x + width);
        int top = (int)MathF.Floor(y), bottom = (int)MathF.Ceiling(y + height);
        if (right <= left || bottom <= top) return;
        int prevY = top;
        var prevColor = At(cam, 1f);
        for (int i = 1; i <= Bands; i++)
        {
            float f = (float)i / Bands;
            int rowY = i == Bands ? bottom : (int)MathF.Round(top + f * (bottom - top));
            var color = At(cam, 1f - 2f * f);
            if (rowY > prevY)
            {
                Raylib.DrawRectangleGradientV(left, prevY, right - left, rowY - prevY, prevColor, color);
                record?.SkyBand(left, prevY, right - left, rowY - prevY, prevColor, color);
            }
            prevY = rowY; prevColor = color;
        }
    }

    /// <summary>The sky colour seen through the middle of the view at a height on screen (−1 bottom, 1 top).</summary>
    static RlColor At(in ViewCamera cam, float ndcY)
    {
        var dir = cam.Forward + cam.Up * (ndcY * cam.TanHalfFovY);
        float elevation = dir.Y / MathF.Max(dir.Length(), 1e-5f);
        float t = Math.Clamp(elevation / FullHeight, 0f, 1f);
        t = 1f - (1f - t) * (1f - t);
        return ColorConvert.ToRaylib(Color.Lerp(cam.SkyHorizon, cam.SkyTop, t).WithAlpha(1f));
    }
}
