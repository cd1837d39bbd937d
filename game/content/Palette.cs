using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content;

/// <summary>
/// The named colours of the game's bright toy look, shared by the meshes, the scene and the
/// interface so one change recolours everything that uses a shade.
/// </summary>
public static class Palette
{
    // Sky: light blue overhead fading to white at the horizon, where the track fades out (the fog takes the horizon's shade).
    public static readonly Color SkyTop = Color.FromHex(0x7EC4F8);
    public static readonly Color Horizon = Color.FromHex(0xF4F8FC);

    // Track: two off-white base shades so neighbouring tiles alternate, each with a lighter stripe.
    public static readonly Color TrackLight = Color.FromHex(0xF1EEE6);
    public static readonly Color TrackLightStripe = Color.FromHex(0xFBFAF6);
    public static readonly Color TrackDark = Color.FromHex(0xE3DFD5);
    public static readonly Color TrackDarkStripe = Color.FromHex(0xEDEAE2);
    public static readonly Color Rail = Color.FromHex(0x8F9BB5);
    public static readonly Color RailTop = Color.FromHex(0xA9B4CB);
    public static readonly Color TrackSide = Color.FromHex(0xC9CDD6);
    public static readonly Color CheckerDark = Color.FromHex(0x26262E);
    public static readonly Color CheckerLight = Color.FromHex(0xFAFAFA);

    // Things on the track.
    public static readonly Color TokenWhite = Color.FromHex(0xFCFCFC);
    public static readonly Color CoinGold = Color.FromHex(0xFFC21C);
    public static readonly Color CoinGoldLight = Color.FromHex(0xFFE170);
    public static readonly Color CoinGoldDark = Color.FromHex(0xE39A06);
    public static readonly Color Brick = Color.FromHex(0xE2622A);
    public static readonly Color BrickLight = Color.FromHex(0xF07C3A);
    public static readonly Color BrickDark = Color.FromHex(0xC94E1E);
    public static readonly Color Mortar = Color.FromHex(0xF6DDBE);
    public static readonly Color MoneyGreen = Color.FromHex(0x3FB04B);
    public static readonly Color MoneyGreenLight = Color.FromHex(0x74CF6C);
    public static readonly Color MoneyGreenDark = Color.FromHex(0x2A8C39);
    public static readonly Color MoneyBand = Color.FromHex(0xF6EDCC);
    public static readonly Color GateFrame = Color.FromHex(0xFAFBFD);
    public static readonly Color GateFrameShade = Color.FromHex(0xD5DBE6);
    public static readonly Color BulletCore = Color.FromHex(0xFFFDE6);
    public static readonly Color BulletGlow = Color.FromHex(0xFFE04A);

    // Interface.
    public static readonly Color ButtonGo = Color.FromHex(0x34C759);
    public static readonly Color Accent = Color.FromHex(0xFFA41B);
    public static readonly Color AccentShadow = Color.FromHex(0xC9730A);
    public static readonly Color Outline = Color.FromHex(0x23232F);
}
