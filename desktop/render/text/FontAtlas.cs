using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Tallyshot.Desktop.Render.Text;

/// <summary>
/// The interface font and the one texture all flat drawing uses: the bundled TTF rasterised
/// once at a large size with wide padding, each texel holding the glyph's coverage (alpha) and
/// a distance field of the space round it (grey, read as red) for one-pass outlines, plus a white block that
/// shapes are filled from — so a whole interface, text and shapes, is one batch with one
/// texture. Measuring and emitting walk the string itself: text costs no allocation per frame.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    public const int LoadSize = 96;
    /// <summary>Empty texels round each glyph: the widest outline, in atlas pixels.</summary>
    public const int Padding = 16;
    /// <summary>Texels round a glyph that its fill quad keeps (for the smooth edge).</summary>
    const float FillMargin = 2f;
    const int WhiteBlock = 8;

    readonly float[] advance;
    readonly Rectangle[] recs;
    readonly Vector2[] offsets;
    readonly int[] ascii = new int[128];
    readonly Dictionary<int, int> others = new();
    readonly int fallback;
    readonly float texWidth, texHeight;
    Texture2D texture;

    FontAtlas(Texture2D texture, float[] advance, Rectangle[] recs, Vector2[] offsets, int[] values, Vector2 white)
    {
        this.texture = texture;
        this.advance = advance; this.recs = recs; this.offsets = offsets;
        Array.Fill(ascii, -1);
        for (int i = 0; i < values.Length; i++)
        {
            // A codepoint the font lacks comes back with no picture and no advance: it falls back to '?'.
            if (recs[i].Width <= 0f && advance[i] <= 0f) continue;
            if (values[i] is >= 0 and < 128) ascii[values[i]] = i;
            else others[values[i]] = i;
        }
        fallback = ascii['?'] >= 0 ? ascii['?'] : 0;
        texWidth = Math.Max(1, texture.Width);
        texHeight = Math.Max(1, texture.Height);
        WhiteUv = new Vector2(white.X / texWidth, white.Y / texHeight);
        int h = values.Length > 0 ? Glyph('H') : -1;
        CapHeight = h >= 0 && recs[h].Height > 0 ? recs[h].Height : LoadSize * 0.7f;
        BaselineFromTop = h >= 0 ? offsets[h].Y + CapHeight : LoadSize * 0.8f;
        HasGlyphs = values.Length > 0;
    }

    public float BaseSize => LoadSize;
    /// <summary>Height of a capital letter in atlas pixels.</summary>
    public float CapHeight { get; }
    /// <summary>From the top of a line to its baseline, in atlas pixels.</summary>
    public float BaselineFromTop { get; }
    public bool HasGlyphs { get; }
    public uint TextureId => texture.Id;
    /// <summary>Texture coordinates of a white texel, for filling shapes.</summary>
    public Vector2 WhiteUv { get; }

    /// <summary>
    /// Reads and rasterises the font file into the atlas picture, with the outline field: the
    /// slow part of loading, done without the graphics device, so on any thread (the host starts
    /// it before the window opens). Without a usable font the picture holds only the white block
    /// and says why.
    /// </summary>
    public static FontPicture Prepare(string path)
    {
        string? problem = null;
        byte[]? data = null;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { problem = $"the font '{path}' is not there"; }
        catch (IOException ex) { problem = $"the font '{path}' could not be read: {ex.Message}"; }
        catch (UnauthorizedAccessException ex) { problem = $"the font '{path}' could not be read: {ex.Message}"; }
        if (data is not null)
        {
            // A damaged font is refused here: handed to the rasteriser it could crash the process.
            if (FontFileCheck.Problem(data) is { } damage) problem = $"the font '{path}' cannot be used: {damage}";
            else if (TryRasterise(data) is { } picture) return picture;
            else problem = $"the font '{path}' is not a font the rasteriser can read";
        }
        return WhiteOnly(problem);
    }

    /// <summary>Makes the atlas texture from a prepared picture; the window must be open.</summary>
    public static FontAtlas Upload(FontPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var tex = UploadPixels(picture);
        // The device holds its own copy now: the picture's memory goes back at once.
        picture.Free();
        return new FontAtlas(tex, picture.Advance, picture.Recs, picture.Offsets, picture.Values, picture.White);
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Signs the game's texts may use: no-break space, copyright, degree, middle dot, times,
        // minus, dashes, quotes, ellipsis, arrows, bullet, euro. The game's texts are in English,
        // so the rest of the Latin-1 letters are left out: they would double the atlas (its memory
        // and its making) for letters never drawn; a missing one is drawn as '?'.
        int[] extra = { 0xA0, 0xA9, 0xB0, 0xB7, 0xD7, 0x2212, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2190, 0x2192, 0x2022, 0x20AC };
        list.AddRange(extra);
        return list.ToArray();
    }

    static unsafe FontPicture? TryRasterise(byte[] data)
    {
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* packed = null;
        RlImage atlas = default;
        byte* coverage = null, field = null;
        try
        {
            atlas = Raylib.GenImageFontAtlas(glyphs, &packed, codepoints.Length, LoadSize, Padding, 0);
            if (atlas.Data is null || packed is null || atlas.Width <= 0) return null;
            if (atlas.Format != PixelFormat.UncompressedGrayscale && atlas.Format != PixelFormat.UncompressedGrayAlpha) return null;
            int n = codepoints.Length;
            var advance = new float[n]; var recs = new Rectangle[n]; var offsets = new Vector2[n]; var values = new int[n];
            for (int i = 0; i < n; i++)
            {
                recs[i] = packed[i];
                offsets[i] = new Vector2(glyphs[i].OffsetX, glyphs[i].OffsetY);
                advance[i] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : packed[i].Width;
                values[i] = glyphs[i].Value;
            }
            // The packer leaves the atlas' lower part empty: keep only the rows in use, plus a strip for the white block.
            int used = 0;
            for (int i = 0; i < n; i++) used = Math.Max(used, (int)(recs[i].Y + recs[i].Height) + Padding);
            used = Math.Min(used, atlas.Height);
            int w = atlas.Width, h = used + WhiteBlock;
            // Coverage and field are working memory of the start, given back as soon as the picture is packed.
            coverage = (byte*)NativeMemory.AllocZeroed((nuint)(w * h));
            // The rasteriser hands coverage back as grey levels, or as the alpha of white.
            var src = (byte*)atlas.Data;
            int step = atlas.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1, channel = step - 1;
            for (int i = 0; i < w * used; i++) coverage[i] = src[i * step + channel];
            // The rasteriser's picture is done with: freed now, before the field's work.
            Raylib.UnloadImage(atlas);
            atlas = default;
            field = (byte*)NativeMemory.AllocZeroed((nuint)(w * h));
            var coverageSpan = new ReadOnlySpan<byte>(coverage, w * h);
            var fieldSpan = new Span<byte>(field, w * h);
            for (int i = 0; i < n; i++)
            {
                var r = recs[i];
                if (r.Width <= 0f || r.Height <= 0f) continue;
                int x0 = Math.Max(0, (int)r.X - Padding), y0 = Math.Max(0, (int)r.Y - Padding);
                int x1 = Math.Min(w, (int)(r.X + r.Width) + Padding), y1 = Math.Min(used, (int)(r.Y + r.Height) + Padding);
                OutlineField.Compute(coverageSpan, fieldSpan, w, x0, y0, x1 - x0, y1 - y0, Padding);
            }
            var white = new Vector2(WhiteBlock * 0.5f, used + WhiteBlock * 0.5f);
            return Pack(new ReadOnlySpan<byte>(coverage, w * h), new ReadOnlySpan<byte>(field, w * h), w, h, used,
                advance, recs, offsets, values, white, null);
        }
        finally
        {
            NativeMemory.Free(coverage);
            NativeMemory.Free(field);
            if (atlas.Data is not null) Raylib.UnloadImage(atlas);
            if (packed is not null) Raylib.MemFree(packed);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    static FontPicture WhiteOnly(string? problem)
    {
        Span<byte> nothing = stackalloc byte[WhiteBlock * WhiteBlock];
        nothing.Clear();
        return Pack(nothing, nothing, WhiteBlock, WhiteBlock, 0,
            Array.Empty<float>(), Array.Empty<Rectangle>(), Array.Empty<Vector2>(), Array.Empty<int>(), new Vector2(WhiteBlock * 0.5f), problem);
    }

    /// <summary>
    /// Packs field and coverage into grey and alpha, the white block from row <paramref name="whiteFrom"/>
    /// down, followed by its smaller levels down to one pixel, each the average of the 2 × 2
    /// pixels above it (mipmaps keep small text smooth; the large base keeps big text sharp).
    /// Made here rather than by the graphics driver, which in software takes far longer. Two
    /// channels, not RGBA: the flat shader reads only red and alpha, and the texture is half the size.
    /// </summary>
    static unsafe FontPicture Pack(ReadOnlySpan<byte> coverage, ReadOnlySpan<byte> field, int w, int h, int whiteFrom,
        float[] advance, Rectangle[] recs, Vector2[] offsets, int[] values, Vector2 white, string? problem)
    {
        int levels = 1;
        const int px = FontPicture.BytesPerPixel;
        long size = (long)w * h * px;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            size += (long)lw * lh * px;
        }
        var picture = new FontPicture((nint)NativeMemory.Alloc((nuint)size), size, w, h, levels, advance, recs, offsets, values, white, problem);
        var pixels = new Span<byte>((void*)picture.Pixels, checked((int)size));
        for (int i = 0; i < w * h; i++)
        {
            bool block = i / w >= whiteFrom;
            pixels[i * px] = block ? (byte)255 : field[i];
            pixels[i * px + 1] = block ? (byte)255 : coverage[i];
        }
        int from = 0, fw = w, fh = h;
        for (int level = 1; level < levels; level++)
        {
            int to = from + fw * fh * px, tw = Math.Max(1, fw / 2), th = Math.Max(1, fh / 2);
            Halve(pixels, from, fw, fh, to, tw, th);
            from = to; fw = tw; fh = th;
        }
        return picture;
    }

    /// <summary>One mipmap level from the one above: each pixel the average of its 2 × 2 (fewer at an odd edge).</summary>
    static void Halve(Span<byte> p, int from, int fw, int fh, int to, int tw, int th)
    {
        for (int y = 0; y < th; y++)
        {
            int y0 = Math.Min(2 * y, fh - 1), y1 = Math.Min(2 * y + 1, fh - 1);
            for (int x = 0; x < tw; x++)
            {
                int x0 = Math.Min(2 * x, fw - 1), x1 = Math.Min(2 * x + 1, fw - 1);
                const int px = FontPicture.BytesPerPixel;
                int a = from + (y0 * fw + x0) * px, b = from + (y0 * fw + x1) * px, c = from + (y1 * fw + x0) * px, d = from + (y1 * fw + x1) * px;
                int o = to + (y * tw + x) * px;
                for (int k = 0; k < px; k++) p[o + k] = (byte)((p[a + k] + p[b + k] + p[c + k] + p[d + k] + 2) >> 2);
            }
        }
    }

    /// <summary>Makes the texture from the grey-and-alpha picture and its smaller levels (the driver reads grey as red, green and blue).</summary>
    static unsafe Texture2D UploadPixels(FontPicture picture)
    {
        ObjectDisposedException.ThrowIf(picture.Pixels == 0, picture);
        var image = new RlImage { Data = (void*)picture.Pixels, Width = picture.Width, Height = picture.Height, Mipmaps = picture.Levels, Format = PixelFormat.UncompressedGrayAlpha };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public int Glyph(int codepoint)
    {
        if ((uint)codepoint < 128u) { int g = ascii[codepoint]; return g >= 0 ? g : fallback; }
        return others.TryGetValue(codepoint, out var i) ? i : fallback;
    }

    /// <summary>Reads the codepoint at <paramref name="i"/> (joining surrogate pairs) and moves past it.</summary>
    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c == '\t' ? ' ' : c;
    }

    public float Advance(int codepoint) => advance.Length == 0 ? 0f : advance[Glyph(codepoint)];

    /// <summary>Width of text[start..end) in atlas pixels.</summary>
    public float Measure(string text, int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end;) w += Advance(NextCodepoint(text, ref i));
        return w;
    }

    /// <summary>
    /// Emits text[start..end) as triangles with its pen at <paramref name="x"/> on the baseline
    /// <paramref name="baseline"/> (y down), <paramref name="k"/> output units per atlas pixel,
    /// each glyph's quad grown by <paramref name="margin"/> atlas pixels (the outline's room),
    /// its texture coordinates moved right by <paramref name="uShift"/> (see <see cref="FlatShader"/>).
    /// </summary>
    public void Emit(string text, int start, int end, float x, float baseline, float k, float margin, float uShift, in GlyphSpace space)
    {
        if (recs.Length == 0) return;
        float top = baseline - BaselineFromTop * k;
        float m = Math.Clamp(margin, FillMargin, Padding);
        for (int i = start; i < end;)
        {
            int g = Glyph(NextCodepoint(text, ref i));
            var r = recs[g];
            if (r.Width > 0f && r.Height > 0f)
            {
                float x0 = x + (offsets[g].X - m) * k, y0 = top + (offsets[g].Y - m) * k;
                float x1 = x0 + (r.Width + 2f * m) * k, y1 = y0 + (r.Height + 2f * m) * k;
                float u0 = (r.X - m) / texWidth + uShift, v0 = (r.Y - m) / texHeight;
                float u1 = (r.X + r.Width + m) / texWidth + uShift, v1 = (r.Y + r.Height + m) / texHeight;
                space.Vertex(x0, y0, u0, v0); space.Vertex(x0, y1, u0, v1); space.Vertex(x1, y1, u1, v1);
                space.Vertex(x0, y0, u0, v0); space.Vertex(x1, y1, u1, v1); space.Vertex(x1, y0, u1, v0);
            }
            x += advance[g] * k;
        }
    }

    public static float FillQuadMargin => FillMargin;

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
