using Tallyshot.Game.Feedback;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// The player's settings for a host's own screens (the desktop's pause card): the same stored
/// toggles as the main menu's, each stored at once, and how changes made away from the menu reach
/// the game when that screen goes — the menu's off marks, and the music playing or held.
/// </summary>
public static class PlayerSettings
{
    public static bool MusicOn => GlobalValues.IsMusicOn;
    public static bool SoundOn => GlobalValues.IsSoundOn;
    public static bool VibrationOn => GlobalValues.IsVibrationOn;
    public static bool SafePaletteOn => GlobalValues.IsSafePalette;

    /// <summary>Turns the music setting over and returns it as it is now.</summary>
    public static bool ToggleMusic() => GlobalValues.IsMusicOn = !GlobalValues.IsMusicOn;

    public static bool ToggleSound() => GlobalValues.IsSoundOn = !GlobalValues.IsSoundOn;

    public static bool ToggleVibration() => GlobalValues.IsVibrationOn = !GlobalValues.IsVibrationOn;

    /// <summary>The look changes at once: the window reads it as it draws.</summary>
    public static bool ToggleSafePalette() => GlobalValues.IsSafePalette = !GlobalValues.IsSafePalette;

    /// <summary>Sets and stores the look (a host's option asking for one look or the other).</summary>
    public static void UseSafePalette(bool on) => GlobalValues.IsSafePalette = on;

    /// <summary>
    /// The host's screen is gone: the main menu, when it is up, shows the stored settings, and the
    /// music starts or stops when its setting is no longer <paramref name="musicWas"/>.
    /// </summary>
    public static void Apply(bool musicWas)
    {
        if (Engine.IsRunning && Engine.Current.MainCameraObject?.GetComponent<MainMenu>() is { } menu) menu.ShowStoredSettings();
        if (GlobalValues.IsMusicOn != musicWas) SoundController.instance?.Play_music();
    }
}
