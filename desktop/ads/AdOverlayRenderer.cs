using System.Numerics;
using System.Text;
using Raylib_cs;
using Tallyshot.Desktop.Render;
using Tallyshot.Platform.Input;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Ads;

/// <summary>
/// Draws the sponsor overlay over the whole window while a sponsor shows: the game dimmed, a
/// rounded "Sponsored" card about Tallyshot with a little picture of the game, the countdown bar,
/// and the close button where <see cref="AdOverlayLayout"/> puts it, fitted to the window the
/// same way as the game's interface, so a click lands where the button is drawn. Every text is
/// encoded once, so drawing allocates nothing.
/// </summary>
public sealed class AdOverlayRenderer : IOverlay, IDisposable
{
    const int MaxCountdownLabel = 60;

    static readonly RlColor Dim = new(8, 10, 24, 215);
    static readonly RlColor CardShadow = new(0, 0, 0, 90);
    static readonly RlColor CardFill = new(252, 251, 247, 255);
    static readonly RlColor Ink = new(28, 32, 52, 255);
    static readonly RlColor SoftInk = new(98, 104, 128, 255);
    static readonly RlColor Sky = new(150, 211, 255, 255);
    static readonly RlColor SkyLow = new(226, 244, 255, 255);
    static readonly RlColor Track = new(246, 244, 236, 255);
    static readonly RlColor TrackStripe = new(226, 222, 210, 255);
    static readonly RlColor TrackEdge = new(176, 170, 158, 255);
    static readonly RlColor Green = new(52, 199, 89, 255);
    static readonly RlColor GreenDark = new(30, 150, 62, 255);
    static readonly RlColor Red = new(255, 69, 58, 255);
    static readonly RlColor RedDark = new(196, 40, 32, 255);
    static readonly RlColor Amber = new(255, 184, 28, 255);
    static readonly RlColor Bullet = new(255, 214, 60, 255);
    static readonly RlColor White = new(255, 255, 255, 255);
    static readonly RlColor BarBack = new(226, 228, 236, 255);
    static readonly RlColor CloseIdle = new(60, 64, 84, 150);
    static readonly RlColor CloseBlue = new(10, 132, 255, 255);
    static readonly RlColor CloseBluePressed = new(6, 98, 200, 255);

    static readonly byte[] SponsoredText = Utf8("Sponsored");
    static readonly byte[] HeadlineText = Utf8("TALLYSHOT");
    static readonly byte[] TaglineText = Utf8("Count up, shoot down!");
    static readonly byte[] EarnedText = Utf8("Reward earned!");
    static readonly byte[] CloseText = Utf8("Close");
    static readonly byte[] HintText = Utf8("Watch to the end to earn your reward");
    static readonly byte[] SoonText = Utf8("Reward coming up");
    static readonly byte[] TokenText = Utf8("12");
    static readonly byte[] PlusText = Utf8("+5");
    static readonly byte[] MinusText = Utf8("-3");
    static readonly byte[] GateText = Utf8("FIRERATE");
    static readonly byte[][] CountdownTexts = BuildCountdownTexts();

    readonly AdOverlayState state;
    readonly OverlayFont overlayFont;
    Font font;
    float scale;
    Vector2 offset;

    /// <param name="state">The overlay to draw (the sponsor network's <see cref="SponsorNetwork.Overlay"/>).</param>
    /// <param name="fontPath">The interface font; the window library's own font when it is missing.</param>
    public AdOverlayRenderer(AdOverlayState state, string? fontPath = null)
    {
        this.state = state ?? throw new ArgumentNullException(nameof(state));
        overlayFont = new OverlayFont(fontPath);
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        if (!state.IsShowing) return;
        EnsureFont();
        (scale, offset) = CanvasLetterbox.Fit(windowWidth, windowHeight);

        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Dim);
        var card = AdOverlayLayout.Card;
        RoundedRect(card.Center + new Vector2(0, -14), card.Size, AdOverlayLayout.CardCornerRadius, CardShadow);
        RoundedRect(card.Center, card.Size, AdOverlayLayout.CardCornerRadius, CardFill);

        var tag = AdOverlayLayout.SponsoredTag;
        RoundedRect(tag.Center, tag.Size, tag.Size.Y * 0.5f, Amber);
        Text(SponsoredText, tag.Center, 50, Ink);

        DrawArt(AdOverlayLayout.Art);

        Text(HeadlineText, AdOverlayLayout.Headline, 124, Ink);
        Text(TaglineText, AdOverlayLayout.Tagline, 64, SoftInk);

        var bar = AdOverlayLayout.CountdownBar;
        RoundedRect(bar.Center, bar.Size, bar.Size.Y * 0.5f, BarBack);
        float progress = state.Progress;
        if (progress > 0f)
        {
            var fill = new Vector2(MathF.Max(bar.Size.Y, bar.Size.X * progress), bar.Size.Y);
            RoundedRect(new Vector2(bar.Min.X + fill.X * 0.5f, bar.Center.Y), fill, bar.Size.Y * 0.5f, state.RewardGiven ? Green : Amber);
        }
        Text(state.RewardGiven ? EarnedText : CountdownLabel(state.SecondsLeft), AdOverlayLayout.CountdownText, 58, state.RewardGiven ? GreenDark : Ink);

        var close = state.CloseButton;
        if (state.RewardGiven)
        {
            RoundedRect(close.Center + new Vector2(0, -8), close.Size, close.Size.Y * 0.5f, CardShadow);
            RoundedRect(close.Center, close.Size, close.Size.Y * 0.5f, state.CloseButtonHeld ? CloseBluePressed : CloseBlue);
            Text(CloseText, close.Center, 72, White);
        }
        else
        {
            Text(HintText, AdOverlayLayout.CloseAfterReward.Center, 48, SoftInk);
            float r = close.Size.X * 0.5f;
            Raylib.DrawCircleV(ToWindow(close.Center), r * scale, state.CloseButtonHeld ? Ink : CloseIdle);
            Cross(close.Center, r * 0.42f, 9f, White);
        }
    }

    /// <summary>A picture of the game in simple shapes: the track running into the distance, number blocks, a gate, the token firing.</summary>
    void DrawArt(OverlayRect art)
    {
        const float radius = 40f;
        var min = art.Min; var max = art.Max;
        float horizon = min.Y + art.Size.Y * 0.56f;
        // Pale ground below the horizon, sky above it, one rounded outline for both.
        RoundedRect(art.Center, art.Size, radius, SkyLow);
        float skyHeight = max.Y - horizon;
        RoundedRect(new Vector2(art.Center.X, horizon + skyHeight * 0.5f), new Vector2(art.Size.X, skyHeight), radius, Sky);
        Quad(new Vector2(min.X, horizon), new Vector2(max.X, horizon), new Vector2(max.X, horizon + radius), new Vector2(min.X, horizon + radius), Sky);

        // The track narrows towards the horizon.
        float cx = art.Center.X;
        var nearL = new Vector2(cx - 300, min.Y); var nearR = new Vector2(cx + 300, min.Y);
        var farL = new Vector2(cx - 70, horizon); var farR = new Vector2(cx + 70, horizon);
        Quad(nearL + new Vector2(-22, 0), nearR + new Vector2(22, 0), farR + new Vector2(6, 0), farL + new Vector2(-6, 0), TrackEdge);
        Quad(nearL, nearR, farR, farL, Track);
        for (int i = 0; i < 5; i++)
        {
            float t0 = i / 5f, t1 = t0 + 0.1f;
            Quad(Vector2.Lerp(nearL, farL, t0), Vector2.Lerp(nearR, farR, t0), Vector2.Lerp(nearR, farR, t1), Vector2.Lerp(nearL, farL, t1), TrackStripe);
        }

        // A gate far ahead: two pillars and a green panel.
        float gateY = horizon - 40;
        RoundedRect(new Vector2(cx - 132, gateY - 20), new Vector2(20, 130), 8, TrackEdge);
        RoundedRect(new Vector2(cx + 132, gateY - 20), new Vector2(20, 130), 8, TrackEdge);
        RoundedRect(new Vector2(cx, gateY), new Vector2(250, 70), 12, new RlColor(52, 199, 89, 210));
        Text(GateText, new Vector2(cx, gateY), 36, White);

        // Number blocks on the way: a green one to run through, a red one to shoot down.
        Block(new Vector2(cx - 150, min.Y + 120), 120, Green, GreenDark, PlusText);
        Block(new Vector2(cx + 110, min.Y + 190), 96, Red, RedDark, MinusText);

        // Bullets flying ahead of the token.
        for (int i = 0; i < 3; i++)
            Raylib.DrawCircleV(ToWindow(new Vector2(cx, min.Y + 170 + i * 45)), (12 - i * 2) * scale, Bullet);

        // The token: a white rounded block with its number.
        var token = new Vector2(cx, min.Y + 85);
        RoundedRect(token + new Vector2(0, -12), new Vector2(160, 120), 30, TrackEdge);
        RoundedRect(token, new Vector2(160, 120), 30, White);
        Text(TokenText, token, 72, Ink);
    }

    void Block(Vector2 centre, float size, RlColor face, RlColor side, byte[] label)
    {
        RoundedRect(centre + new Vector2(0, -14), new Vector2(size, size), 18, side);
        RoundedRect(centre, new Vector2(size, size), 18, face);
        Text(label, centre, size * 0.55f, White);
    }

    // ---- drawing in logical pixels ----------------------------------------------------------

    Vector2 ToWindow(Vector2 logical) => new(offset.X + logical.X * scale, offset.Y + (InputState.ScreenHeight - logical.Y) * scale);

    void RoundedRect(Vector2 centre, Vector2 size, float radius, RlColor color)
    {
        var topLeft = ToWindow(new Vector2(centre.X - size.X * 0.5f, centre.Y + size.Y * 0.5f));
        var rect = new Rectangle(topLeft.X, topLeft.Y, size.X * scale, size.Y * scale);
        float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(size.X, size.Y)), 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, 12, color);
    }

    /// <summary>A filled four-cornered shape, corners given in order around it.</summary>
    void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color)
    {
        Triangle(ToWindow(a), ToWindow(b), ToWindow(c), color);
        Triangle(ToWindow(a), ToWindow(c), ToWindow(d), color);
    }

    /// <summary>The window library fills only counter-clockwise triangles (as seen on screen); the corners are put in that order here.</summary>
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // Window y points down, so counter-clockwise on screen is a negative cross product here.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    void Cross(Vector2 centre, float half, float thickness, RlColor color)
    {
        Raylib.DrawLineEx(ToWindow(centre + new Vector2(-half, -half)), ToWindow(centre + new Vector2(half, half)), thickness * scale, color);
        Raylib.DrawLineEx(ToWindow(centre + new Vector2(-half, half)), ToWindow(centre + new Vector2(half, -half)), thickness * scale, color);
    }

    unsafe void Text(byte[] utf8, Vector2 centre, float logicalSize, RlColor color)
    {
        float px = logicalSize * scale;
        float spacing = px * 0.02f;
        fixed (byte* p = utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            var at = ToWindow(centre);
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X - size.X * 0.5f), MathF.Round(at.Y - size.Y * 0.5f)), px, spacing, color);
        }
    }

    static byte[] CountdownLabel(float secondsLeft)
    {
        int whole = (int)MathF.Ceiling(secondsLeft);
        return whole >= 0 && whole <= MaxCountdownLabel ? CountdownTexts[whole] : SoonText;
    }

    void EnsureFont() => font = overlayFont.Get();

    public void Dispose()
    {
        overlayFont.Unload();
    }

    static byte[][] BuildCountdownTexts()
    {
        var texts = new byte[MaxCountdownLabel + 1][];
        for (int s = 0; s <= MaxCountdownLabel; s++) texts[s] = Utf8(s <= 1 ? $"Reward in {s} second" : $"Reward in {s} seconds");
        return texts;
    }

    static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }
}
