using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>
/// The card an overlay shows over the game, laid out alike by each overlay (the pause card, the
/// sponsor video, the share sheet): the game dimmed, the card raised on its shadow where its
/// <see cref="CardLayout"/> puts it, a title in ink, lines in soft ink, and pill buttons that take
/// their pressed fill, and sink as far as the layout says, while held. Drawing allocates nothing.
/// </summary>
internal sealed class OverlayCard
{
    readonly OverlayKit kit;
    readonly CardLayout layout;
    readonly RlColor dim;

    /// <param name="kit">The overlay's drawing kit.</param>
    /// <param name="layout">Where the card and its buttons go.</param>
    /// <param name="dim">The veil over the game under the card.</param>
    public OverlayCard(OverlayKit kit, CardLayout layout, RlColor dim)
    {
        this.kit = kit;
        this.layout = layout;
        this.dim = dim;
    }

    /// <summary>Fits the kit to the window for this frame, dims the game and draws the card.</summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        kit.Begin(windowWidth, windowHeight, dim);
        kit.Raised(layout.Center, layout.Size, layout.CornerRadius, layout.ShadowDrop, OverlayColors.CardFill);
    }

    /// <summary>A title (or any line in full ink) centred on <paramref name="at"/>.</summary>
    public void Title(byte[] text, Vector2 at, float size) => kit.Text(text, at, size, OverlayColors.Ink);

    /// <summary>A line of softer ink (a hint, a tagline) centred on <paramref name="at"/>.</summary>
    public void Line(byte[] text, Vector2 at, float size) => kit.Text(text, at, size, OverlayColors.SoftInk);

    /// <summary>One of the card's pill buttons, in its pressed fill and sunk while held.</summary>
    public void Button(Vector2 centre, Vector2 size, byte[] label, RlColor fill, RlColor pressed, bool held) =>
        kit.PillButton(centre, size, held ? pressed : fill, label, layout.ButtonTextSize, layout.ButtonDrop, held ? layout.ButtonPress : 0f);
}
