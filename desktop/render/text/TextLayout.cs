namespace Tallyshot.Desktop.Render.Text;

/// <summary>
/// Breaks a text into lines: at line breaks, and at spaces where a line would grow wider than
/// the width given. A single word wider than that stays whole. Line ranges live in reused
/// arrays, so laying out a label every frame allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    const int MaxLines = 64;

    readonly int[] starts = new int[MaxLines];
    readonly int[] ends = new int[MaxLines];
    readonly float[] widths = new float[MaxLines];

    public int LineCount { get; private set; }
    public int Start(int line) => starts[line];
    public int End(int line) => ends[line];
    /// <summary>Width of a line in atlas pixels, trailing spaces left out.</summary>
    public float Width(int line) => widths[line];

    public float MaxWidth
    {
        get
        {
            float w = 0f;
            for (int i = 0; i < LineCount; i++) w = MathF.Max(w, widths[i]);
            return w;
        }
    }

    /// <param name="wrapWidth">Widest line in atlas pixels; 0 or less never wraps.</param>
    public void Layout(FontAtlas font, string text, float wrapWidth)
    {
        LineCount = 0;
        int lineStart = 0, lastSpace = -1;
        float width = 0f;
        bool wrap = wrapWidth > 0f;
        for (int i = 0; i < text.Length;)
        {
            int at = i;
            int cp = FontAtlas.NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                Push(font, text, lineStart, at);
                lineStart = i; lastSpace = -1; width = 0f;
                continue;
            }
            float adv = font.Advance(cp);
            if (wrap && cp != ' ' && width + adv > wrapWidth && lastSpace >= lineStart)
            {
                Push(font, text, lineStart, lastSpace);
                lineStart = lastSpace + 1;
                width = font.Measure(text, lineStart, at);
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = at;
            width += adv;
        }
        Push(font, text, lineStart, text.Length);
    }

    void Push(FontAtlas font, string text, int start, int end)
    {
        if (LineCount == MaxLines) { ends[MaxLines - 1] = end; widths[MaxLines - 1] = Trimmed(font, text, starts[MaxLines - 1], end); return; }
        starts[LineCount] = start;
        ends[LineCount] = end;
        widths[LineCount] = Trimmed(font, text, start, end);
        LineCount++;
    }

    static float Trimmed(FontAtlas font, string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return font.Measure(text, start, end);
    }
}
