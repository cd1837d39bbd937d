using System.Numerics;
using Tallyshot.Platform.Services.Sharing;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>
/// Where the pieces of the pause card sit on the logical screen (1080 × 1920, y up). The card's
/// pointer handling and its drawing both read these, so a click lands where a button is drawn.
/// </summary>
public static class PauseCardLayout
{
    /// <summary>The card, and its pill buttons: labels 64 tall, shadows 10 below, a held one sunk by 4.</summary>
    public static readonly CardLayout Card = new(new Vector2(540, 1000), new Vector2(860, 880), CornerRadius: 64f, ShadowDrop: 16f,
        ButtonTextSize: 64f, ButtonDrop: 10f, ButtonPress: 4f);
    public static readonly Vector2 Title = new(540, 1345);
    public static readonly Vector2 Hint = new(540, 1232);

    public static readonly SheetRect Resume = new(new Vector2(540, 1090), new Vector2(640, 150));
    public static readonly SheetRect Settings = new(new Vector2(540, 900), new Vector2(640, 150));
    public static readonly SheetRect Quit = new(new Vector2(540, 710), new Vector2(640, 150));

    /// <summary>The four settings rows, each a label on the left and a switch on the right; a click anywhere on a row flips it.</summary>
    public static readonly SheetRect MusicRow = new(new Vector2(540, 1180), new Vector2(680, 110));
    public static readonly SheetRect SoundRow = new(new Vector2(540, 1055), new Vector2(680, 110));
    public static readonly SheetRect VibrationRow = new(new Vector2(540, 930), new Vector2(680, 110));
    public static readonly SheetRect PaletteRow = new(new Vector2(540, 805), new Vector2(680, 110));
    public static readonly SheetRect Back = new(new Vector2(540, 660), new Vector2(480, 120));
    public static readonly Vector2 SwitchSize = new(160, 84);
    public const float SwitchRight = 860f;
    public const float RowLabelLeft = 230f;
}
