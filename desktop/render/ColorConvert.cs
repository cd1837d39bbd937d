using Color = Tallyshot.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render;

/// <summary>The game's 0-to-1 colours as the window library's bytes.</summary>
internal static class ColorConvert
{
    public static RlColor ToRaylib(Color c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    /// <summary>The colour with its red, green and blue scaled (a pressed button is a little darker).</summary>
    public static RlColor ToRaylib(Color c, float alpha, float shade) =>
        new(Byte(c.R * shade), Byte(c.G * shade), Byte(c.B * shade), Byte(c.A * alpha));

    static byte Byte(float v) => float.IsFinite(v) ? (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) : (byte)0;
}
