namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// A picture in memory: <see cref="Width"/> × <see cref="Height"/> pixels of 8-bit red, green,
/// blue and alpha, without mipmaps. Rows run from the bottom up, as the screen's do (pixel (0, 0)
/// is the lower left corner). Changes count once <see cref="Apply"/> has been called.
/// </summary>
public sealed class PictureTexture
{
    public const int BytesPerPixel = 4;
    /// <summary>The largest side a texture may have.</summary>
    public const int MaxSide = 16384;

    readonly byte[] pixels;

    public PictureTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is 1 to {MaxSide} pixels on each side, not {width} × {height}");
        Width = width;
        Height = height;
        pixels = new byte[width * height * BytesPerPixel];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, RGBA, row after row from the bottom up.</summary>
    public Span<byte> Pixels => pixels;

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int o = Offset(x, y);
        return (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int o = Offset(x, y);
        pixels[o] = r; pixels[o + 1] = g; pixels[o + 2] = b; pixels[o + 3] = a;
    }

    /// <summary>Fills the whole picture with one colour.</summary>
    public void Fill(byte r, byte g, byte b, byte a = 255)
    {
        for (int o = 0; o < pixels.Length; o += BytesPerPixel)
        {
            pixels[o] = r; pixels[o + 1] = g; pixels[o + 2] = b; pixels[o + 3] = a;
        }
    }

    /// <summary>Makes the changes so far count. The pixels are read where they are, with no copy on a
    /// graphics card to update, so there is nothing more to do.</summary>
    public void Apply() { }

    /// <summary>The picture as a PNG file's bytes.</summary>
    public byte[] EncodeToPng() => PngEncoder.Encode(pixels, Width, Height, bottomUp: true);

    /// <summary>
    /// Copies a rectangle of a source picture (RGBA, rows bottom up, <paramref name="sourceWidth"/> ×
    /// <paramref name="sourceHeight"/>) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>),
    /// clipped to both; what falls outside either is skipped.
    /// </summary>
    public void CopyFrom(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, int x, int y, int width, int height, int destX, int destY)
    {
        if (source.Length < (long)sourceWidth * sourceHeight * BytesPerPixel) throw new ArgumentException("the source is smaller than its size says", nameof(source));
        for (int row = 0; row < height; row++)
        {
            int sy = y + row, dy = destY + row;
            if (sy < 0 || sy >= sourceHeight || dy < 0 || dy >= Height) continue;
            int from = Math.Max(0, Math.Max(-x, -destX));
            int to = Math.Min(width, Math.Min(sourceWidth - x, Width - destX));
            if (to <= from) continue;
            var src = source.Slice(((sy * sourceWidth) + x + from) * BytesPerPixel, (to - from) * BytesPerPixel);
            src.CopyTo(pixels.AsSpan(((dy * Width) + destX + from) * BytesPerPixel));
        }
    }

    int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} × {Height} texture");
        return ((y * Width) + x) * BytesPerPixel;
    }
}
