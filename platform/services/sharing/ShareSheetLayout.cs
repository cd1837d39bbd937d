using System.Numerics;

namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// Where the pieces of the in-game share sheet sit on the logical screen (1080 × 1920, y up).
/// The pointer handling and the desktop drawing both read these, so a tap lands where a button is drawn.
/// </summary>
public static class ShareSheetLayout
{
    public static readonly SheetRect Card = new(new Vector2(540, 960), new Vector2(960, 1560));
    public const float CardCornerRadius = 56f;
    public static readonly Vector2 Title = new(540, 1655);
    public static readonly SheetRect Close = new(new Vector2(930, 1655), new Vector2(110, 110));
    /// <summary>The picture is fitted into this box, keeping its shape.</summary>
    public static readonly SheetRect Picture = new(new Vector2(540, 1205), new Vector2(860, 760));
    public static readonly Vector2 Subject = new(540, 765);
    public static readonly SheetRect Text = new(new Vector2(540, 600), new Vector2(860, 230));
    public static readonly SheetRect CopyText = new(new Vector2(305, 360), new Vector2(410, 140));
    public static readonly SheetRect OpenPicture = new(new Vector2(775, 360), new Vector2(410, 140));
    public static readonly Vector2 Notice = new(540, 245);
}
