using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Render.Capture;
using Tallyshot.Desktop.Render.Text;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;
using Tallyshot.Platform.UI;
using Image = Tallyshot.Platform.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Ui;

/// <summary>
/// Draws the canvases over the 3D scene. Each piece is drawn in its own frame — its rectangle
/// from (0, 0) to (width, height), y down — which its transform (with scale and turn), the
/// canvas' flip to y down and the letterbox carry to window pixels; the draw batch applies that
/// frame to every vertex. Shapes and text all come from the font atlas, so the whole interface
/// is one run of triangles.
/// </summary>
internal sealed class UiPass
{
    /// <summary>How much darker a held button is.</summary>
    const float PressedShade = 0.85f;

    readonly UIDrawOrder order = new();
    readonly List<UIDrawItem> items = new();
    readonly Painter painter;
    readonly TextPainter text;

    public UiPass(Painter painter, TextPainter text)
    {
        this.painter = painter;
        this.text = text;
    }

    public int PiecesDrawn { get; private set; }
    /// <summary>Set for one frame to keep its labels (for the bare drawing loop); null on every other.</summary>
    public DrawList? Recording { get; set; }
    /// <summary>Draw the sign shades in the colour-blind-safe look.</summary>
    public bool SafeColours { get; set; }

    Tallyshot.Platform.Rendering.Color Look(Tallyshot.Platform.Rendering.Color c) => SafeColours ? SafeLook.Shade(c) : c;

    public void Draw(Engine engine, float scale, Vector2 offset)
    {
        order.Collect(engine, items);
        PiecesDrawn = 0;
        if (items.Count == 0) return;
        var canvasToWindow = CanvasLetterbox.CanvasToWindow(scale, offset);
        var focus = engine.UI.Focus;
        var focused = focus.RingShown ? focus.Current?.SceneObject : null;
        painter.Begin();
        try
        {
            int ring = -1, face = -1;
            for (int i = 0; i < items.Count; i++)
            {
                DrawPiece(items[i], canvasToWindow);
                var so = items[i].Object;
                if (so == focused) ring = i;
                // A button that is a bare hit area rings the shape drawn on it (the start prompt's pill).
                else if (face < 0 && focused is not null && so.Transform.Parent?.SceneObject == focused && so.GetComponent<Image>() is { Fill: true }) face = i;
            }
            if (ring >= 0 && face >= 0 && items[ring].Object.GetComponent<Image>() is not { Fill: true }) ring = face;
            // Last, so nothing on the panel covers it.
            if (ring >= 0) DrawFocusRing(items[ring], canvasToWindow);
        }
        finally { Painter.End(); }
    }

    /// <summary>The focus ring's bright band, the dark edge round it that keeps it seen on light and dark, and the gap between it and the button (logical pixels).</summary>
    const float RingBand = 12f, RingEdge = 3f, RingGap = 8f;
    static readonly RlColor RingColor = new(255, 214, 10, 255);
    static readonly RlColor RingEdgeColor = new(16, 20, 48, 150);

    /// <summary>
    /// The ring round the button that the keys or a gamepad have focused: a bright gold band with a
    /// thin dark edge on both sides, a little outside the button and following its rounded corners.
    /// </summary>
    void DrawFocusRing(in UIDrawItem item, in Matrix4x4 canvasToWindow)
    {
        if (!TryFrame(item, canvasToWindow, out var frame, out float pixels)) return;
        var size = item.Rect.Size;
        var image = item.Object.GetComponent<Image>();
        float corner = image is not null && float.IsFinite(image.CornerRadius) ? MathF.Max(0f, image.CornerRadius) : 0f;
        corner = MathF.Min(corner, MathF.Min(size.X, size.Y) * 0.5f);
        Rlgl.PushMatrix();
        try
        {
            Rlgl.MultMatrixf(Matrix4x4.Transpose(frame));
            float g = RingGap, r = corner + g;
            int segments = Painter.SegmentsFor((r + RingBand) * pixels, 20);
            painter.Fill(WithAlpha(RingEdgeColor, item.Alpha));
            Painter.RoundedFrame(-g + RingEdge, -g + RingEdge, size.X + 2f * (g - RingEdge), size.Y + 2f * (g - RingEdge), MathF.Max(0f, r - RingEdge), RingBand + 2f * RingEdge, segments);
            painter.Fill(WithAlpha(RingColor, item.Alpha));
            Painter.RoundedFrame(-g, -g, size.X + 2f * g, size.Y + 2f * g, r, RingBand, segments);
        }
        finally { Rlgl.PopMatrix(); }
    }

    /// <summary>
    /// The piece's frame in window space: its rectangle (y down from its top left) turned into the
    /// piece's local space (y up) and carried to the window, kept flat; and the window pixels per
    /// rectangle unit, for curve smoothness. False for a piece with no area or a degenerate frame.
    /// </summary>
    static bool TryFrame(in UIDrawItem item, in Matrix4x4 canvasToWindow, out Matrix4x4 frame, out float pixels)
    {
        var rect = item.Rect;
        var size = rect.Size;
        frame = default;
        pixels = 0f;
        if (!(size.X > 0f && size.Y > 0f)) return false;
        var min = rect.LocalMin; var max = rect.LocalMax;
        var flip = new Matrix4x4(1f, 0f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 0f, 1f, 0f, min.X, max.Y, 0f, 1f);
        frame = flip * item.World * canvasToWindow;
        // The interface is flat: a piece's depth scale (a tween scales all three axes) must not reach
        // the batch's draw depth, or a scaled-up piece falls outside the flat projection and vanishes.
        frame.M13 = 0f; frame.M23 = 0f; frame.M43 = 0f;
        frame.M31 = 0f; frame.M32 = 0f; frame.M33 = 1f; frame.M34 = 0f;
        pixels = MathF.Sqrt(MathF.Abs(frame.M11 * frame.M22 - frame.M12 * frame.M21));
        return pixels > 0.0001f && float.IsFinite(pixels);
    }

    static RlColor WithAlpha(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    void DrawPiece(in UIDrawItem item, in Matrix4x4 canvasToWindow)
    {
        var so = item.Object;
        var image = so.GetComponent<Image>();
        var slider = so.GetComponent<Slider>();
        var label = so.GetComponent<Label>();
        bool hasImage = image is not null && image.Enabled && (image.Fill || image.Icon != UIIcon.None);
        bool hasSlider = slider is not null && slider.Enabled;
        bool hasLabel = label is not null && label.Enabled && !string.IsNullOrEmpty(label.Text);
        if (!hasImage && !hasSlider && !hasLabel) return;

        if (!TryFrame(item, canvasToWindow, out var frame, out float pixels)) return;
        var rect = item.Rect;
        var size = rect.Size;

        PiecesDrawn++;
        Rlgl.PushMatrix();
        try
        {
            Rlgl.MultMatrixf(Matrix4x4.Transpose(frame));
            float shade = item.Pressed ? PressedShade : 1f;
            if (hasImage) DrawImage(image!, size, item.Alpha, shade, pixels);
            if (hasSlider) DrawSlider(slider!, size, item.Alpha, pixels);
            if (Recording is { } shapes && (hasSlider || image is { Enabled: true, Fill: true }))
                shapes.Panel(Vector2.Transform(Vector2.Zero, frame), Vector2.Transform(new Vector2(size.X, 0f), frame),
                    Vector2.Transform(size, frame), Vector2.Transform(new Vector2(0f, size.Y), frame),
                    hasSlider ? ColorConvert.ToRaylib(Look(slider!.BackColor), item.Alpha) : ColorConvert.ToRaylib(Look(image!.Color), item.Alpha, shade));
            if (hasLabel) DrawLabel(label!, size, item.Alpha);
            if (hasLabel && Recording is { } record)
                record.AddLabel(label!.Text, text.Font.CapHeight * label.FontSize / text.Font.BaseSize * pixels,
                    Vector2.Transform(size * 0.5f, frame), ColorConvert.ToRaylib(Look(label.Color), item.Alpha));
        }
        finally { Rlgl.PopMatrix(); }
    }

    void DrawImage(Image image, Vector2 size, float alpha, float shade, float pixels)
    {
        float corner = float.IsFinite(image.CornerRadius) ? image.CornerRadius : 0f;
        float radius = MathF.Max(0f, MathF.Min(corner, MathF.Min(size.X, size.Y) * 0.5f));
        if (image.Fill)
        {
            if (image.Shadow) DrawShadow(size, radius, alpha * image.Color.A, pixels);
            var color = ColorConvert.ToRaylib(Look(image.Color), alpha, shade);
            if (color.A > 0)
            {
                painter.Fill(color);
                Painter.RoundedRect(0f, 0f, size.X, size.Y, radius, Painter.SegmentsFor(radius * pixels, 16));
            }
        }
        if (image.Icon != UIIcon.None)
        {
            float side = MathF.Min(size.X, size.Y) * (image.Fill ? 0.62f : 0.92f);
            UiIcons.Draw(painter, image.Icon, size * 0.5f, side, ColorConvert.ToRaylib(Look(image.IconColor), alpha, shade), pixels);
        }
    }

    /// <summary>
    /// A soft shadow: widening, fainter copies of the shape a little below it, in steps fine
    /// enough that the edge fades instead of showing rings on a light background.
    /// </summary>
    void DrawShadow(Vector2 size, float radius, float alpha, float pixels)
    {
        const int Layers = 6;
        float drop = MathF.Min(14f, MathF.Min(size.X, size.Y) * 0.08f);
        byte a = (byte)Math.Clamp(alpha * 255f * 0.055f, 0f, 255f);
        if (a == 0) return;
        painter.Fill(new RlColor((byte)10, (byte)20, (byte)40, a));
        for (int i = Layers; i >= 1; i--)
        {
            float grow = i * drop * 0.28f;
            float r = radius + grow;
            Painter.RoundedRect(-grow, drop - grow * 0.5f, size.X + grow * 2f, size.Y + grow * 2f, r, Painter.SegmentsFor(r * pixels, 12));
        }
    }

    void DrawSlider(Slider slider, Vector2 size, float alpha, float pixels)
    {
        float radius = size.Y * 0.5f;
        int segments = Painter.SegmentsFor(radius * pixels, 16);
        var back = ColorConvert.ToRaylib(Look(slider.BackColor), alpha);
        if (back.A > 0) { painter.Fill(back); Painter.RoundedRect(0f, 0f, size.X, size.Y, radius, segments); }
        float fill = size.X * slider.Value;
        var front = ColorConvert.ToRaylib(Look(slider.FillColor), alpha);
        if (fill <= 0f || front.A == 0) return;
        painter.Fill(front);
        Painter.RoundedRect(0f, 0f, fill, size.Y, MathF.Min(radius, fill * 0.5f), segments);
    }

    void DrawLabel(Label label, Vector2 size, float alpha)
    {
        float k = label.FontSize / text.Font.BaseSize;
        text.Draw(label.Text, k, size.X, size.Y, label.Align, wrap: true,
            ColorConvert.ToRaylib(Look(label.Color), alpha), ColorConvert.ToRaylib(Look(label.OutlineColor), alpha),
            float.IsFinite(label.Outline) ? MathF.Max(0f, label.Outline) : 0f, GlyphSpace.Flat);
    }
}
