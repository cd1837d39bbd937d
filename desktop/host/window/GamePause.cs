using System.Numerics;
using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// Pauses and resumes the game in the window. Esc or P pauses, and Esc or P again resumes; the
/// window losing focus pauses too (getting it back does not resume: the player does). While paused
/// the game's frames do not run at all, so nothing of the game moves on — its time, its real-time
/// waits (a toast), its tweens and routines (a count-up of coins), a sponsor's countdown — and the
/// sound is held; the first frame after the pause is an ordinary frame, so everything carries on
/// from where it stood, neither lost nor done twice. The pause card offers resume, the settings
/// (music, sound, vibration and the colour-blind look, stored at once like the menu's toggles) and quit.
/// </summary>
internal sealed class GamePause
{
    readonly ILogger log;
    readonly Action? holdSound;
    readonly Action? releaseSound;
    bool musicWas;
    bool hadFocus;

    public GamePause(ILogger log, Action? holdSound = null, Action? releaseSound = null)
    {
        this.log = log;
        this.holdSound = holdSound;
        this.releaseSound = releaseSound;
    }

    public PauseCard Card { get; } = new();
    public bool IsPaused => Card.IsShowing;
    /// <summary>The card's quit button was pressed: the window closes in the orderly way, saving what it keeps.</summary>
    public bool QuitRequested { get; private set; }
    public int PauseCount { get; private set; }

    /// <summary>
    /// One frame of the window, before the game's frame: the keys, whether the window has the
    /// focus, and the pointer in logical pixels for the card. Returns whether the game's frame runs.
    /// </summary>
    public bool Frame(bool escape, bool pauseKey, bool focused, Vector2 pointer, bool down, bool up)
    {
        bool toggle = escape || pauseKey;
        // Losing the focus pauses, not lacking it: a window that opens behind another (a desktop
        // that keeps the focus where it was) plays on until it has had the focus and lost it.
        bool lostFocus = hadFocus && !focused;
        hadFocus = focused;
        if (!IsPaused)
        {
            if (toggle) Pause("key");
            else if (lostFocus) Pause("the window lost the focus");
            return !IsPaused;
        }
        if (toggle)
        {
            Resume();
            return true;
        }
        return Do(Card.HandlePointer(pointer, down, up));
    }

    /// <summary>A key or gamepad command while paused: focus moves over the card, Submit presses the focused button. Returns whether the game's frame runs now (it resumed).</summary>
    public bool Command(UICommand command)
    {
        if (!IsPaused) return false;
        var before = Card.Focused;
        var action = Card.Command(command);
        // Said as each key moves the ring, as the game's own focus moves are.
        if (Card.Focused != before) log.LogInformation("the pause card's focus is on {Button}", Card.Focused);
        return Do(action);
    }

    bool Do(PauseAction action)
    {
        switch (action)
        {
            case PauseAction.Resume: Resume(); return true;
            case PauseAction.Quit: QuitRequested = true; break;
            case PauseAction.Settings: Card.Open(PausePage.Settings); break;
            case PauseAction.Back: Card.Open(PausePage.Main); break;
            case PauseAction.ToggleMusic: Card.MusicOn = PlayerSettings.ToggleMusic(); break;
            case PauseAction.ToggleSound: Card.SoundOn = PlayerSettings.ToggleSound(); break;
            case PauseAction.ToggleVibration: Card.VibrationOn = PlayerSettings.ToggleVibration(); break;
            // The look changes at once, in the paused picture too: the window reads it as it draws.
            case PauseAction.TogglePalette: Card.SafePaletteOn = PlayerSettings.ToggleSafePalette(); break;
        }
        return false;
    }

    /// <summary>Pauses now (also for hosts: a test, or the window being minimised).</summary>
    public void Pause(string why)
    {
        if (IsPaused) return;
        musicWas = PlayerSettings.MusicOn;
        Card.MusicOn = musicWas;
        Card.SoundOn = PlayerSettings.SoundOn;
        Card.VibrationOn = PlayerSettings.VibrationOn;
        Card.SafePaletteOn = PlayerSettings.SafePaletteOn;
        Card.Show();
        PauseCount++;
        holdSound?.Invoke();
        log.LogInformation("paused: {Why}", why);
    }

    /// <summary>
    /// Takes the card away and lets the sound go on; settings changed on the card reach the game
    /// as the menu's toggles would (the off marks, the music playing or held).
    /// </summary>
    public void Resume()
    {
        if (!IsPaused) return;
        Card.Hide();
        releaseSound?.Invoke();
        PlayerSettings.Apply(musicWas);
        log.LogInformation("resumed");
    }
}
