/*
 * Fixed RGBA values that the drawing kit, the card and the overlays read directly, so changing one
 * here recolours each place that draws with it.
 */
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>The colours the overlays over the game share: their cards, inks and buttons.</summary>
internal static class OverlayColors
{
    /// <summary>
    /// Alpha 90 of 255 covers about 35%, so what lies under the shadow still shows through.
    /// </summary>
    public static readonly RlColor Shadow = new(0, 0, 0, 90);
    public static readonly RlColor CardFill = new(252, 251, 247, 255);
    public static readonly RlColor Ink = new(28, 32, 52, 255);
    public static readonly RlColor SoftInk = new(98, 104, 128, 255);
    public static readonly RlColor White = new(255, 255, 255, 255);
    /// <summary>
    /// Also fills a settings switch that is on, not just buttons.
    /// </summary>
    public static readonly RlColor Green = new(52, 199, 89, 255);
    public static readonly RlColor GreenPressed = new(30, 150, 62, 255);
    public static readonly RlColor Blue = new(10, 132, 255, 255);
    public static readonly RlColor BluePressed = new(6, 98, 200, 255);
    /// <summary>
    /// See-through at alpha 150, about 59%; a held close button takes the opaque Ink instead.
    /// </summary>
    public static readonly RlColor CloseIdle = new(60, 64, 84, 150);
}
