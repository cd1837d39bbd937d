using System.Numerics;
using System.Text;
using Raylib_cs;
using Tallyshot.Desktop.Render.Ui;
using Tallyshot.Platform.Input;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>
/// The drawing kit of the overlays shown over the game (the pause card, the share sheet, the
/// sponsor video): rounded shapes, raised pills, the round close button and texts, all placed in
/// logical pixels (1080 × 1920, y up) and fitted to the window as the game's interface is, so a
/// press lands where a button is drawn. <see cref="Begin"/> fits it to the window each frame and
/// dims the game; drawing allocates nothing (texts come encoded, see <see cref="Utf8"/>).
/// </summary>
internal sealed class OverlayKit : IDisposable
{
    /// <summary>Letter spacing, as a share of the text size.</summary>
    const float Spacing = 0.02f;

    readonly OverlayFont overlayFont;
    Font font;
    float scale = 1f;
    Vector2 offset;

    /// <param name="fontPath">The interface font; the window library's own font when it is missing.</param>
    public OverlayKit(string? fontPath) => overlayFont = new OverlayFont(fontPath);

    /// <summary>Window pixels per logical pixel in the frame being drawn.</summary>
    public float Scale => scale;

    /// <summary>Fits the kit to the window for this frame and dims the whole window under the overlay.</summary>
    public void Begin(int windowWidth, int windowHeight, RlColor dim)
    {
        font = overlayFont.Get();
        (scale, offset) = CanvasLetterbox.Fit(windowWidth, windowHeight);
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, dim);
    }

    public Vector2 ToWindow(Vector2 logical) => new(offset.X + logical.X * scale, offset.Y + (InputState.ScreenHeight - logical.Y) * scale);

    public void RoundedRect(Vector2 centre, Vector2 size, float radius, RlColor color)
    {
        var topLeft = ToWindow(new Vector2(centre.X - size.X * 0.5f, centre.Y + size.Y * 0.5f));
        var rect = new Rectangle(topLeft.X, topLeft.Y, size.X * scale, size.Y * scale);
        float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(size.X, size.Y)), 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, 12, color);
    }

    /// <summary>A rounded shape lifted off what is under it: its shadow <paramref name="drop"/> pixels lower, then the shape.</summary>
    public void Raised(Vector2 centre, Vector2 size, float radius, float drop, RlColor fill)
    {
        RoundedRect(centre + new Vector2(0f, -drop), size, radius, OverlayColors.Shadow);
        RoundedRect(centre, size, radius, fill);
    }

    /// <summary>A raised pill button with its label in the middle; a held one sits <paramref name="press"/> pixels lower, over its shadow.</summary>
    public void PillButton(Vector2 centre, Vector2 size, RlColor fill, byte[] label, float textSize, float drop = 8f, float press = 0f)
    {
        float radius = size.Y * 0.5f;
        RoundedRect(centre + new Vector2(0f, -drop), size, radius, OverlayColors.Shadow);
        var face = centre + new Vector2(0f, -press);
        RoundedRect(face, size, radius, fill);
        Text(label, face, textSize, OverlayColors.White);
    }

    /// <summary>The focus ring round a button the keys or a gamepad have focused: a gold band with a dark edge, a little outside the button.</summary>
    public void FocusRing(Vector2 centre, Vector2 size, float radius)
    {
        const float Gap = 8f, Band = 12f, Edge = 3f;
        Outline(centre, size + new Vector2(2f * (Gap + Band * 0.5f)), radius + Gap + Band * 0.5f, Band + 2f * Edge, new RlColor(16, 20, 48, 150));
        Outline(centre, size + new Vector2(2f * (Gap + Band * 0.5f)), radius + Gap + Band * 0.5f, Band, new RlColor(255, 214, 10, 255));
    }

    void Outline(Vector2 centre, Vector2 size, float radius, float thick, RlColor color)
    {
        // The line is centred on the rectangle's edge: grow it by half the line, so its middle sits there.
        var outer = size + new Vector2(thick);
        var topLeft = ToWindow(new Vector2(centre.X - outer.X * 0.5f, centre.Y + outer.Y * 0.5f));
        var rect = new Rectangle(topLeft.X, topLeft.Y, outer.X * scale, outer.Y * scale);
        float roundness = Math.Clamp(2f * (radius + thick * 0.5f) / MathF.Max(1f, MathF.Min(outer.X, outer.Y)), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 16, thick * scale, color);
    }

    public void Circle(Vector2 centre, float radius, RlColor color) => Raylib.DrawCircleV(ToWindow(centre), radius * scale, color);

    public void Cross(Vector2 centre, float half, float thickness, RlColor color)
    {
        Raylib.DrawLineEx(ToWindow(centre + new Vector2(-half, -half)), ToWindow(centre + new Vector2(half, half)), thickness * scale, color);
        Raylib.DrawLineEx(ToWindow(centre + new Vector2(-half, half)), ToWindow(centre + new Vector2(half, -half)), thickness * scale, color);
    }

    /// <summary>The round close button: a disc (darker while held) with a white cross.</summary>
    public void CloseButton(Vector2 centre, float diameter, bool held)
    {
        float r = diameter * 0.5f;
        Circle(centre, r, held ? OverlayColors.Ink : OverlayColors.CloseIdle);
        Cross(centre, r * 0.42f, 9f, OverlayColors.White);
    }

    /// <summary>A text centred on <paramref name="centre"/>.</summary>
    public void Text(byte[] utf8, Vector2 centre, float logicalSize, RlColor color) => Text(utf8, centre, logicalSize, color, 0.5f);

    /// <summary>A text whose left end is at <paramref name="leftMiddle"/>, centred on it up and down.</summary>
    public void TextLeft(byte[] utf8, Vector2 leftMiddle, float logicalSize, RlColor color) => Text(utf8, leftMiddle, logicalSize, color, 0f);

    unsafe void Text(byte[] utf8, Vector2 at, float logicalSize, RlColor color, float alignX)
    {
        float px = logicalSize * scale;
        float spacing = px * Spacing;
        fixed (byte* p = utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            var w = ToWindow(at);
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(w.X - size.X * alignX), MathF.Round(w.Y - size.Y * 0.5f)), px, spacing, color);
        }
    }

    /// <summary>Width of a text in logical pixels (for laying a text out once: it encodes the text).</summary>
    public unsafe float TextWidth(string text, float logicalSize)
    {
        font = overlayFont.Get();
        var bytes = Utf8(text);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(font, (sbyte*)p, logicalSize, logicalSize * Spacing).X;
    }

    /// <summary>A text encoded once for drawing: UTF-8 with the closing zero the window library reads up to.</summary>
    public static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }

    public void Dispose() => overlayFont.Unload();
}
