using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>
/// Draws the pause card over the paused game: the game dimmed, a rounded card with a soft shadow,
/// the title, and either the three big rounded buttons (resume, settings, quit) or the settings
/// page with a switch for music, sound, vibration and the colour-blind look and a back button, where
/// <see cref="PauseCardLayout"/> puts them, fitted to the window like the game's interface.
/// Drawing allocates nothing: the texts are encoded once.
/// </summary>
public sealed class PauseCardOverlay : IOverlay, IDisposable
{

    static readonly RlColor Dim = new(8, 10, 24, 170);
    static readonly RlColor Band = new(255, 196, 46, 255);
    static readonly RlColor Grey = new(120, 126, 148, 255);
    static readonly RlColor GreyPressed = new(88, 94, 116, 255);
    static readonly RlColor RowFill = new(238, 239, 244, 255);
    static readonly RlColor RowPressed = new(222, 224, 234, 255);
    static readonly RlColor SwitchOff = new(200, 204, 216, 255);

    static readonly byte[] TitleText = OverlayKit.Utf8("Paused");
    static readonly byte[] HintText = OverlayKit.Utf8("Esc or P to go on");
    static readonly byte[] SettingsTitleText = OverlayKit.Utf8("Settings");
    static readonly byte[] ResumeText = OverlayKit.Utf8("Resume");
    static readonly byte[] SettingsText = OverlayKit.Utf8("Settings");
    static readonly byte[] QuitText = OverlayKit.Utf8("Quit");
    static readonly byte[] BackText = OverlayKit.Utf8("Back");
    static readonly byte[] MusicText = OverlayKit.Utf8("Music");
    static readonly byte[] SoundText = OverlayKit.Utf8("Sound");
    static readonly byte[] VibrationText = OverlayKit.Utf8("Vibration");
    static readonly byte[] PaletteText = OverlayKit.Utf8("Colour-blind look");

    readonly PauseCard card;
    readonly OverlayKit kit;
    readonly OverlayCard face;

    /// <param name="card">The card to draw (the window's pause).</param>
    /// <param name="fontPath">The interface font; the window library's own font when it is missing.</param>
    public PauseCardOverlay(PauseCard card, string? fontPath = null)
    {
        this.card = card ?? throw new ArgumentNullException(nameof(card));
        kit = new OverlayKit(fontPath);
        face = new OverlayCard(kit, PauseCardLayout.Card, Dim);
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        if (!card.IsShowing) return;
        face.Begin(windowWidth, windowHeight);

        var box = PauseCardLayout.Card;
        // A warm band across the top of the card, under the title.
        var band = new Vector2(box.Size.X - 120f, 16f);
        kit.RoundedRect(new Vector2(box.Center.X, PauseCardLayout.Title.Y - 70f), band, 8f, Band);

        if (card.Page == PausePage.Main)
        {
            face.Title(TitleText, PauseCardLayout.Title, 110f);
            face.Line(HintText, PauseCardLayout.Hint, 44f);
            Button(PauseAction.Resume, ResumeText, OverlayColors.Green, OverlayColors.GreenPressed);
            Button(PauseAction.Settings, SettingsText, OverlayColors.Blue, OverlayColors.BluePressed);
            Button(PauseAction.Quit, QuitText, Grey, GreyPressed);
        }
        else
        {
            face.Title(SettingsTitleText, PauseCardLayout.Title, 100f);
            Row(PauseAction.ToggleMusic, MusicText, card.MusicOn);
            Row(PauseAction.ToggleSound, SoundText, card.SoundOn);
            Row(PauseAction.ToggleVibration, VibrationText, card.VibrationOn);
            Row(PauseAction.TogglePalette, PaletteText, card.SafePaletteOn);
            Button(PauseAction.Back, BackText, OverlayColors.Blue, OverlayColors.BluePressed);
        }
        if (card.Focused != PauseAction.None)
        {
            var rect = card.RectOf(card.Focused);
            bool pill = card.Focused is PauseAction.Resume or PauseAction.Settings or PauseAction.Quit or PauseAction.Back;
            kit.FocusRing(rect.Center, rect.Size, pill ? rect.Size.Y * 0.5f : 36f);
        }
    }

    void Button(PauseAction action, byte[] label, RlColor fill, RlColor pressed)
    {
        var rect = card.RectOf(action);
        face.Button(rect.Center, rect.Size, label, fill, pressed, card.Held == action);
    }

    void Row(PauseAction action, byte[] label, bool on)
    {
        var rect = card.RectOf(action);
        kit.RoundedRect(rect.Center, rect.Size, 36f, card.Held == action ? RowPressed : RowFill);
        kit.TextLeft(label, new Vector2(PauseCardLayout.RowLabelLeft, rect.Center.Y), 52f, OverlayColors.Ink);
        var size = PauseCardLayout.SwitchSize;
        var centre = new Vector2(PauseCardLayout.SwitchRight - size.X * 0.5f, rect.Center.Y);
        kit.RoundedRect(centre, size, size.Y * 0.5f, on ? OverlayColors.Green : SwitchOff);
        float knob = size.Y * 0.5f - 8f;
        float dx = size.X * 0.5f - size.Y * 0.5f;
        kit.Circle(centre + new Vector2(on ? dx : -dx, 0), knob, OverlayColors.White);
    }

    public void Dispose() => kit.Dispose();
}
