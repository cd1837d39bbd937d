using System.Numerics;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Sharing;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>
/// The pause card as a model: whether it shows, which page, which button the pointer went down
/// on, and the four settings it shows on its settings page. A button acts on a press and release
/// both on it. It lives on the main thread; the window draws it over a paused game.
/// </summary>
public sealed class PauseCard
{
    PauseAction armed;

    public bool IsShowing { get; private set; }
    public PausePage Page { get; private set; }
    /// <summary>The button the pointer went down on and has not been released from yet.</summary>
    public PauseAction Held => armed;
    public bool MusicOn { get; set; }
    public bool SoundOn { get; set; }
    public bool VibrationOn { get; set; }
    /// <summary>The colour-blind-safe look (orange and blue with marks).</summary>
    public bool SafePaletteOn { get; set; }

    /// <summary>The button the keys or a gamepad have focused (its ring shows); None while the pointer is in use.</summary>
    public PauseAction Focused { get; private set; }

    static readonly PauseAction[] MainButtons = { PauseAction.Resume, PauseAction.Settings, PauseAction.Quit };
    static readonly PauseAction[] SettingsButtons = { PauseAction.ToggleMusic, PauseAction.ToggleSound, PauseAction.ToggleVibration, PauseAction.TogglePalette, PauseAction.Back };

    public void Show()
    {
        IsShowing = true;
        Page = PausePage.Main;
        armed = PauseAction.None;
        Focused = PauseAction.None;
    }

    public void Hide()
    {
        IsShowing = false;
        Page = PausePage.Main;
        armed = PauseAction.None;
        Focused = PauseAction.None;
    }

    /// <summary>Turns to a page; a press held on the other page is forgotten, and a shown focus moves to the new page's first button.</summary>
    public void Open(PausePage page)
    {
        Page = page;
        armed = PauseAction.None;
        if (Focused != PauseAction.None) Focused = Buttons[0];
    }

    PauseAction[] Buttons => Page == PausePage.Main ? MainButtons : SettingsButtons;

    /// <summary>
    /// A key or gamepad command on the card: a focus move (the first one shows the ring on the top
    /// button), or Submit, which returns the focused button's action (Resume when nothing is focused).
    /// </summary>
    public PauseAction Command(UICommand command)
    {
        if (!IsShowing) return PauseAction.None;
        var buttons = Buttons;
        if (command == UICommand.Submit)
            return Focused != PauseAction.None ? Focused : Page == PausePage.Main ? PauseAction.Resume : PauseAction.Back;
        if (command is UICommand.None or UICommand.Cancel) return PauseAction.None;
        Focused = buttons[UIListFocus.Step(Array.IndexOf(buttons, Focused), buttons.Length, command)];
        return PauseAction.None;
    }

    /// <summary>Where a button of the page on show sits; a zero rectangle for one that is not on it.</summary>
    public SheetRect RectOf(PauseAction action) => (Page, action) switch
    {
        (PausePage.Main, PauseAction.Resume) => PauseCardLayout.Resume,
        (PausePage.Main, PauseAction.Settings) => PauseCardLayout.Settings,
        (PausePage.Main, PauseAction.Quit) => PauseCardLayout.Quit,
        (PausePage.Settings, PauseAction.ToggleMusic) => PauseCardLayout.MusicRow,
        (PausePage.Settings, PauseAction.ToggleSound) => PauseCardLayout.SoundRow,
        (PausePage.Settings, PauseAction.ToggleVibration) => PauseCardLayout.VibrationRow,
        (PausePage.Settings, PauseAction.TogglePalette) => PauseCardLayout.PaletteRow,
        (PausePage.Settings, PauseAction.Back) => PauseCardLayout.Back,
        _ => default,
    };

    /// <summary>
    /// One frame of the pointer in logical pixels (y up): a press arms the button under it, a
    /// release on the same button returns its action. Returns <see cref="PauseAction.None"/> otherwise.
    /// </summary>
    public PauseAction HandlePointer(Vector2 position, bool down, bool up)
    {
        if (!IsShowing) return PauseAction.None;
        if (down) { armed = Hit(position); Focused = PauseAction.None; }
        if (!up) return PauseAction.None;
        var action = armed != PauseAction.None && RectOf(armed).Contains(position) ? armed : PauseAction.None;
        armed = PauseAction.None;
        return action;
    }

    PauseAction Hit(Vector2 position)
    {
        var first = Page == PausePage.Main ? PauseAction.Resume : PauseAction.Back;
        var last = Page == PausePage.Main ? PauseAction.Quit : PauseAction.TogglePalette;
        for (var a = first; a <= last; a++)
            if (RectOf(a).Contains(position)) return a;
        return PauseAction.None;
    }
}
