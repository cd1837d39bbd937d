using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Render.Overlays;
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
    static readonly RlColor Sky = new(150, 211, 255, 255);
    static readonly RlColor Grass = new(155, 224, 138, 255);
    static readonly RlColor Track = new(246, 244, 236, 255);
    static readonly RlColor TrackStripe = new(226, 222, 210, 255);
    static readonly RlColor TrackEdge = new(176, 170, 158, 255);
    static readonly RlColor GreenDark = new(30, 150, 62, 255);
    static readonly RlColor Red = new(255, 69, 58, 255);
    static readonly RlColor RedDark = new(196, 40, 32, 255);
    static readonly RlColor Amber = new(255, 184, 28, 255);
    static readonly RlColor Bullet = new(255, 214, 60, 255);
    static readonly RlColor BarBack = new(226, 228, 236, 255);

    static readonly byte[] SponsoredText = OverlayKit.Utf8("Sponsored");
    static readonly byte[] HeadlineText = OverlayKit.Utf8("TALLYSHOT");
    static readonly byte[] TaglineText = OverlayKit.Utf8("Count up, shoot down!");
    static readonly byte[] EarnedText = OverlayKit.Utf8("Reward earned!");
    static readonly byte[] CloseText = OverlayKit.Utf8("Close");
    static readonly byte[] HintText = OverlayKit.Utf8("Watch to the end to earn your reward");
    static readonly byte[] SoonText = OverlayKit.Utf8("Reward coming up");
    static readonly byte[] TokenText = OverlayKit.Utf8("12");
    static readonly byte[] PlusText = OverlayKit.Utf8("+5");
    static readonly byte[] MinusText = OverlayKit.Utf8("-3");
    static readonly byte[] GateText = OverlayKit.Utf8("FIRERATE");
    static readonly byte[][] CountdownTexts = BuildCountdownTexts();

    readonly AdOverlayState state;
    readonly OverlayKit kit;
    readonly OverlayCard card;

    /// <param name="state">The overlay to draw (the sponsor network's <see cref="SponsorNetwork.Overlay"/>).</param>
    /// <param name="fontPath">The interface font; the window library's own font when it is missing.</param>
    public AdOverlayRenderer(AdOverlayState state, string? fontPath = null)
    {
        this.state = state ?? throw new ArgumentNullException(nameof(state));
        kit = new OverlayKit(fontPath);
        card = new OverlayCard(kit, AdOverlayLayout.Card, Dim);
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        if (!state.IsShowing) return;
        card.Begin(windowWidth, windowHeight);

        var tag = AdOverlayLayout.SponsoredTag;
        kit.RoundedRect(tag.Center, tag.Size, tag.Size.Y * 0.5f, Amber);
        kit.Text(SponsoredText, tag.Center, 50, OverlayColors.Ink);

        DrawArt(AdOverlayLayout.Art);

        card.Title(HeadlineText, AdOverlayLayout.Headline, 124);
        card.Line(TaglineText, AdOverlayLayout.Tagline, 64);

        var bar = AdOverlayLayout.CountdownBar;
        kit.RoundedRect(bar.Center, bar.Size, bar.Size.Y * 0.5f, BarBack);
        float progress = state.Progress;
        if (progress > 0f)
        {
            var fill = new Vector2(MathF.Max(bar.Size.Y, bar.Size.X * progress), bar.Size.Y);
            kit.RoundedRect(new Vector2(bar.Min.X + fill.X * 0.5f, bar.Center.Y), fill, bar.Size.Y * 0.5f, state.RewardGiven ? OverlayColors.Green : Amber);
        }
        kit.Text(state.RewardGiven ? EarnedText : CountdownLabel(state.SecondsLeft), AdOverlayLayout.CountdownText, 58, state.RewardGiven ? GreenDark : OverlayColors.Ink);

        var close = state.CloseButton;
        if (state.RewardGiven)
        {
            card.Button(close.Center, close.Size, CloseText, OverlayColors.Blue, OverlayColors.BluePressed, state.CloseButtonHeld);
        }
        else
        {
            card.Line(HintText, AdOverlayLayout.CloseAfterReward.Center, 48);
            kit.CloseButton(close.Center, close.Size.X, state.CloseButtonHeld);
        }
    }

    /// <summary>A picture of the game in simple shapes: the track running into the distance, number blocks, a gate, the token firing.</summary>
    void DrawArt(OverlayRect art)
    {
        const float radius = 40f;
        var min = art.Min; var max = art.Max;
        float horizon = min.Y + art.Size.Y * 0.56f;
        // Grass below the horizon, as round the game's track, sky above it, one rounded outline for both.
        kit.RoundedRect(art.Center, art.Size, radius, Grass);
        float skyHeight = max.Y - horizon;
        kit.RoundedRect(new Vector2(art.Center.X, horizon + skyHeight * 0.5f), new Vector2(art.Size.X, skyHeight), radius, Sky);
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
        kit.RoundedRect(new Vector2(cx - 132, gateY - 20), new Vector2(20, 130), 8, TrackEdge);
        kit.RoundedRect(new Vector2(cx + 132, gateY - 20), new Vector2(20, 130), 8, TrackEdge);
        kit.RoundedRect(new Vector2(cx, gateY), new Vector2(250, 70), 12, new RlColor(52, 199, 89, 210));
        kit.Text(GateText, new Vector2(cx, gateY), 36, OverlayColors.White);

        // Number blocks on the way: a green one to run through, a red one to shoot down.
        Block(new Vector2(cx - 150, min.Y + 120), 120, OverlayColors.Green, GreenDark, PlusText);
        Block(new Vector2(cx + 110, min.Y + 190), 96, Red, RedDark, MinusText);

        // Bullets flying ahead of the token.
        for (int i = 0; i < 3; i++)
            kit.Circle(new Vector2(cx, min.Y + 170 + i * 45), 12 - i * 2, Bullet);

        // The token: a white rounded block with its number.
        var token = new Vector2(cx, min.Y + 85);
        kit.RoundedRect(token + new Vector2(0, -12), new Vector2(160, 120), 30, TrackEdge);
        kit.RoundedRect(token, new Vector2(160, 120), 30, OverlayColors.White);
        kit.Text(TokenText, token, 72, OverlayColors.Ink);
    }

    void Block(Vector2 centre, float size, RlColor face, RlColor side, byte[] label)
    {
        kit.RoundedRect(centre + new Vector2(0, -14), new Vector2(size, size), 18, side);
        kit.RoundedRect(centre, new Vector2(size, size), 18, face);
        kit.Text(label, centre, size * 0.55f, OverlayColors.White);
    }

    // ---- drawing in logical pixels ----------------------------------------------------------

    /// <summary>A filled four-cornered shape, corners given in order around it.</summary>
    void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color)
    {
        Triangle(kit.ToWindow(a), kit.ToWindow(b), kit.ToWindow(c), color);
        Triangle(kit.ToWindow(a), kit.ToWindow(c), kit.ToWindow(d), color);
    }

    /// <summary>The window library fills only counter-clockwise triangles (as seen on screen); the corners are put in that order here.</summary>
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // Window y points down, so counter-clockwise on screen is a negative cross product here.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    static byte[] CountdownLabel(float secondsLeft)
    {
        int whole = (int)MathF.Ceiling(secondsLeft);
        return whole >= 0 && whole <= MaxCountdownLabel ? CountdownTexts[whole] : SoonText;
    }

    public void Dispose()
    {
        kit.Dispose();
    }

    static byte[][] BuildCountdownTexts()
    {
        var texts = new byte[MaxCountdownLabel + 1][];
        for (int s = 0; s <= MaxCountdownLabel; s++) texts[s] = OverlayKit.Utf8(s <= 1 ? $"Reward in {s} second" : $"Reward in {s} seconds");
        return texts;
    }
}
