/*
 * Keeps the scenes' palette in one place as read-only values, so builders such as LoadingScene
 * share a colour by name and a change here reaches each use.
 */
using Tallyshot.Game.Content;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Scenes;

/// <summary>The colours the scenes are dressed in.</summary>
internal static class SceneColors
{
    public static readonly Color LoadingBackdrop = Color.FromHex(0x5BB8F0);
    public static readonly Color TitleText = Color.FromHex(0xFFD23F);
    /// <summary>
    /// Taken from SignShades, so a change there also recolours the loading bar's fill.
    /// </summary>
    public static readonly Color GoButton = SignShades.GoButton;
    public static readonly Color Accent = Color.FromHex(0xFFB020);
    /// <summary>
    /// Partly transparent: at alpha 0.55, what lies behind still shows through.
    /// </summary>
    public static readonly Color Panel = new(0.08f, 0.12f, 0.25f, 0.55f);
    public static readonly Color Token = Color.FromHex(0xF7F7FA);
    public static readonly Color Field = Color.FromHex(0x9BE08A);
    public static readonly Color Bullet = Color.FromHex(0xFFF27A);
    public static readonly Color Frame = Color.FromHex(0xF2F4F8);
    public static readonly Color Brick = Color.FromHex(0xE8773A);
    public static readonly Color Crate = Color.FromHex(0xC98B4B);
    public static readonly Color Ground = Color.FromHex(0x8FD47E);
}
