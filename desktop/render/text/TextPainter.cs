using Tallyshot.Desktop.Render.Ui;
using Tallyshot.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Text;

/// <summary>
/// Lays out and draws a block of text in a box: lines aligned left, centred or right, the block
/// centred vertically on the capitals, an outline underneath drawn in one pass from the atlas'
/// distance field. A wrapped text whose longest word is wider than the box is drawn smaller, so
/// it stays inside. Emits into the caller's run of triangles on the atlas.
/// </summary>
internal sealed class TextPainter
{
    const float LineSpacing = 1.05f;

    readonly TextLayout layout = new();

    public TextPainter(FontAtlas font) => Font = font;

    public FontAtlas Font { get; }

    /// <param name="k">Output units per atlas pixel (font size over the atlas size).</param>
    /// <param name="boxWidth">Box width in output units; with 0 the text is aligned about x = 0.</param>
    /// <param name="boxHeight">Box height in output units; the block is centred on half of it.</param>
    /// <param name="wrap">Whether lines break at spaces (and a word too wide shrinks) to stay within the box width.</param>
    /// <param name="outlineWidth">Outline thickness in output units; 0 draws none.</param>
    public void Draw(string text, float k, float boxWidth, float boxHeight, TextAlign align, bool wrap,
        RlColor fill, RlColor outline, float outlineWidth, in GlyphSpace space)
    {
        if (string.IsNullOrEmpty(text) || !(k > 0f) || !float.IsFinite(k) || !Font.HasGlyphs) return;
        layout.Layout(Font, text, wrap && boxWidth > 0f ? boxWidth / k : 0f);
        // A word wider than its box (a long number, a narrow band) is drawn smaller to fit the box
        // rather than spilling out of it, its outline thinner with it.
        if (wrap && boxWidth > 0f && layout.MaxWidth * k > boxWidth)
        {
            float fit = boxWidth / (layout.MaxWidth * k);
            k *= fit;
            outlineWidth *= fit;
        }
        float lineHeight = Font.BaseSize * k * LineSpacing;
        float firstBaseline = boxHeight * 0.5f - (layout.LineCount - 1) * lineHeight * 0.5f + Font.CapHeight * k * 0.5f;

        float widthTexels = outlineWidth / k;
        if (widthTexels > 0.05f && outline.A > 0)
        {
            Painter.Glyphs(outline);
            EmitLines(text, k, boxWidth, align, firstBaseline, lineHeight, widthTexels + 1.5f, Painter.OutlineShift(widthTexels), space);
        }
        if (fill.A == 0) return;
        Painter.Glyphs(fill);
        EmitLines(text, k, boxWidth, align, firstBaseline, lineHeight, FontAtlas.FillQuadMargin, 0f, space);
    }

    void EmitLines(string text, float k, float boxWidth, TextAlign align, float firstBaseline, float lineHeight, float margin, float uShift, in GlyphSpace space)
    {
        for (int line = 0; line < layout.LineCount; line++)
        {
            float w = layout.Width(line) * k;
            float x = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => boxWidth - w,
                _ => (boxWidth - w) * 0.5f,
            };
            Font.Emit(text, layout.Start(line), layout.End(line), x, firstBaseline + line * lineHeight, k, margin, uShift, space);
        }
    }
}
