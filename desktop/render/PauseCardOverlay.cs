/*
 * Paints the pause card from state that PauseCard holds: whether it shows, its page, its switches
 * and which button is held. Draw starts each frame by refreshing the font, scale and offset
 * fields, which the helpers below it then read, so none of them may run before that point. Button
 * and Row compose their look from RoundedRect, Text and TextLeft, which take logical coordinates
 * with y up and turn them into window pixels just before calling Raylib. Nothing is sorted by
 * depth, so the order of calls decides what covers what.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tallyshot.Platform.Input;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render;

/// <summary>
/// Draws the pause card over the paused game: the game dimmed, a rounded card with a soft shadow,
/// the title, and either the three big rounded buttons (resume, settings, quit) or the settings
/// page with a switch for music, sound, vibration and the colour-blind look and a back button, where
/// <see cref="PauseCardLayout"/> puts them, fitted to the window like the game's interface.
/// Drawing allocates nothing: the texts are encoded once.
/// </summary>
public sealed class PauseCardOverlay : IOverlay, IDisposable
{

    /// <summary>
    /// Alpha 170 of 255 makes the dimming about two thirds opaque, so the paused game still shows
    /// through.
    /// </summary>
    static readonly RlColor Dim = new(8, 10, 24, 170);
    static readonly RlColor CardShadow = new(0, 0, 0, 90);
    static readonly RlColor CardFill = new(252, 251, 247, 255);
    static readonly RlColor Band = new(255, 196, 46, 255);
    static readonly RlColor Ink = new(28, 32, 52, 255);
    static readonly RlColor SoftInk = new(98, 104, 128, 255);
    static readonly RlColor Green = new(52, 199, 89, 255);
    static readonly RlColor GreenPressed = new(30, 150, 62, 255);
    static readonly RlColor Blue = new(10, 132, 255, 255);
    static readonly RlColor BluePressed = new(6, 98, 200, 255);
    static readonly RlColor Grey = new(120, 126, 148, 255);
    static readonly RlColor GreyPressed = new(88, 94, 116, 255);
    static readonly RlColor RowFill = new(238, 239, 244, 255);
    static readonly RlColor RowPressed = new(222, 224, 234, 255);
    static readonly RlColor SwitchOff = new(200, 204, 216, 255);
    static readonly RlColor White = new(255, 255, 255, 255);

    /// <summary>
    /// These go to Raylib as bare pointers without a length, so each has to come from Utf8, which
    /// leaves room for the closing zero.
    /// </summary>
    static readonly byte[] TitleText = Utf8("Paused");
    static readonly byte[] HintText = Utf8("Esc or P to go on");
    static readonly byte[] SettingsTitleText = Utf8("Settings");
    static readonly byte[] ResumeText = Utf8("Resume");
    static readonly byte[] SettingsText = Utf8("Settings");
    static readonly byte[] QuitText = Utf8("Quit");
    static readonly byte[] BackText = Utf8("Back");
    static readonly byte[] MusicText = Utf8("Music");
    static readonly byte[] SoundText = Utf8("Sound");
    static readonly byte[] VibrationText = Utf8("Vibration");
    static readonly byte[] PaletteText = Utf8("Colour-blind look");

    readonly PauseCard card;
    readonly OverlayFont overlayFont;
    Font font;
    /// <summary>
    /// Window pixels per logical pixel, used with offset by ToWindow. In a 1080 × 960 window, scale
    /// is min(1, 0.5) = 0.5 and offset is (270, 0), so the logical centre (540, 960) lands on (540,
    /// 480), the window's middle.
    /// </summary>
    float scale;
    Vector2 offset;

    /// <param name="card">The card to draw (the window's pause).</param>
    /// <param name="fontPath">The interface font; the window library's own font when it is missing.</param>
    public PauseCardOverlay(PauseCard card, string? fontPath = null)
    {
        this.card = card ?? throw new ArgumentNullException(nameof(card));
        overlayFont = new OverlayFont(fontPath);
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        // Leaves before the font is asked for, so a hidden card costs nothing more than this test.
        if (!card.IsShowing) return;
        EnsureFont();
        (scale, offset) = CanvasLetterbox.Fit(windowWidth, windowHeight);
        // Drawn in window pixels, not through ToWindow, so that the bars beside the fitted screen
        // are dimmed too.
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Dim);

        var box = PauseCardLayout.Card;
        // Logical y points up, so -16 drops the shadow below the card; it is drawn first so that
        // the card covers all but its lower edge.
        RoundedRect(box.Center + new Vector2(0, -16), box.Size, PauseCardLayout.CardCornerRadius, CardShadow);
        RoundedRect(box.Center, box.Size, PauseCardLayout.CardCornerRadius, CardFill);
        // A warm band across the top of the card, under the title.
        var band = new Vector2(box.Size.X - 120f, 16f);
        RoundedRect(new Vector2(box.Center.X, PauseCardLayout.Title.Y - 70f), band, 8f, Band);

        // Any page other than Main is drawn as the settings page.
        if (card.Page == PausePage.Main)
        {
            Text(TitleText, PauseCardLayout.Title, 110f, Ink);
            Text(HintText, PauseCardLayout.Hint, 44f, SoftInk);
            Button(PauseAction.Resume, ResumeText, Green, GreenPressed);
            Button(PauseAction.Settings, SettingsText, Blue, BluePressed);
            Button(PauseAction.Quit, QuitText, Grey, GreyPressed);
        }
        else
        {
            Text(SettingsTitleText, PauseCardLayout.Title, 100f, Ink);
            Row(PauseAction.ToggleMusic, MusicText, card.MusicOn);
            Row(PauseAction.ToggleSound, SoundText, card.SoundOn);
            Row(PauseAction.ToggleVibration, VibrationText, card.VibrationOn);
            Row(PauseAction.TogglePalette, PaletteText, card.SafePaletteOn);
            Button(PauseAction.Back, BackText, Blue, BluePressed);
        }
    }

    /// <summary>
    /// A held button moves down 4 logical pixels and takes its darker fill, while its shadow stays
    /// 10 below the resting place. The visible gap shrinks from 10 to 6, which makes the button
    /// look pushed in.
    /// </summary>
    void Button(PauseAction action, byte[] label, RlColor fill, RlColor pressed)
    {
        var rect = card.RectOf(action);
        bool held = card.Held == action;
        var centre = rect.Center + (held ? new Vector2(0, -4) : Vector2.Zero);
        RoundedRect(rect.Center + new Vector2(0, -10), rect.Size, rect.Size.Y * 0.5f, CardShadow);
        RoundedRect(centre, rect.Size, rect.Size.Y * 0.5f, held ? pressed : fill);
        Text(label, centre, 64f, White);
    }

    void Row(PauseAction action, byte[] label, bool on)
    {
        var rect = card.RectOf(action);
        RoundedRect(rect.Center, rect.Size, 36f, card.Held == action ? RowPressed : RowFill);
        TextLeft(label, new Vector2(PauseCardLayout.RowLabelLeft, rect.Center.Y), 52f, Ink);
        var size = PauseCardLayout.SwitchSize;
        var centre = new Vector2(PauseCardLayout.SwitchRight - size.X * 0.5f, rect.Center.Y);
        RoundedRect(centre, size, size.Y * 0.5f, on ? Green : SwitchOff);
        // The knob's radius leaves 8 logical pixels to the switch's edge, and dx puts its centre
        // on that of the rounded end. A 120 × 64 switch would give a radius of 24 and a shift of
        // 28 to either side.
        float knob = size.Y * 0.5f - 8f;
        float dx = size.X * 0.5f - size.Y * 0.5f;
        Raylib.DrawCircleV(ToWindow(centre + new Vector2(on ? dx : -dx, 0)), knob * scale, White);
    }

    // ---- drawing in logical pixels ----------------------------------------------------------

    Vector2 ToWindow(Vector2 logical) => new(offset.X + logical.X * scale, offset.Y + (InputState.ScreenHeight - logical.Y) * scale);

    void RoundedRect(Vector2 centre, Vector2 size, float radius, RlColor color)
    {
        var topLeft = ToWindow(new Vector2(centre.X - size.X * 0.5f, centre.Y + size.Y * 0.5f));
        var rect = new Rectangle(topLeft.X, topLeft.Y, size.X * scale, size.Y * scale);
        // Raylib takes roundness as a share of half the shorter side, not as a radius. The 16-high
        // band with radius 8 gives 2 × 8 / 16 = 1, fully round ends. Logical sizes serve here
        // because the uniform scale cancels out; the inner Max keeps an empty size from dividing
        // by zero.
        float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(size.X, size.Y)), 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, 12, color);
    }

    unsafe void Text(byte[] utf8, Vector2 centre, float logicalSize, RlColor color)
    {
        float px = logicalSize * scale;
        float spacing = px * 0.02f;
        fixed (byte* p = utf8)
        {
            // The size is measured at the already scaled px, so it is in window pixels and must be
            // halved after ToWindow, not before. Rounding puts the text on whole pixels.
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            var at = ToWindow(centre);
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X - size.X * 0.5f), MathF.Round(at.Y - size.Y * 0.5f)), px, spacing, color);
        }
    }

    /// <summary>
    /// Like Text, but the point is the label's left edge at mid-height, so only the height is
    /// halved.
    /// </summary>
    unsafe void TextLeft(byte[] utf8, Vector2 leftMiddle, float logicalSize, RlColor color)
    {
        float px = logicalSize * scale;
        float spacing = px * 0.02f;
        fixed (byte* p = utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            var at = ToWindow(leftMiddle);
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X), MathF.Round(at.Y - size.Y * 0.5f)), px, spacing, color);
        }
    }

    void EnsureFont() => font = overlayFont.Get();

    /// <summary>
    /// The font holder was made in the constructor and is released here; the card was handed in and
    /// is left alone.
    /// </summary>
    public void Dispose()
    {
        overlayFont.Unload();
    }

    static byte[] Utf8(string text)
    {
        // The extra byte stays zero, as new arrays are cleared, and ends the string for the native
        // calls: "Quit" takes 5 bytes.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }
}
