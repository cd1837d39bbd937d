using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tallyshot.Desktop.Render.Text;

/// <summary>
/// The interface font rasterised and ready to become the atlas texture: the grey-and-alpha picture
/// (outline field in grey, coverage in alpha, the white block at the bottom) with its smaller levels after
/// it, and where each glyph sits in it. Made without the graphics device (see
/// <see cref="FontAtlas.Prepare"/>); <see cref="Problem"/> says why the font could not be used,
/// when it could not (the picture then holds only the white block). The picture lives outside the
/// managed heap and is freed once uploaded, so the start's biggest buffer does not outlive it.
/// </summary>
internal sealed class FontPicture(
    nint pixels, long size, int width, int height, int levels,
    float[] advance, Rectangle[] recs, Vector2[] offsets, int[] values, Vector2 white, string? problem)
{
    /// <summary>Bytes of a pixel: the outline field, then the coverage.</summary>
    public const int BytesPerPixel = 2;

    /// <summary>The pixels, every level one after another; 0 once freed.</summary>
    public nint Pixels { get; private set; } = pixels;
    public long Size { get; } = size;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>The picture's levels: the full size and each half below it, down to one pixel.</summary>
    public int Levels { get; } = levels;
    public float[] Advance { get; } = advance;
    public Rectangle[] Recs { get; } = recs;
    public Vector2[] Offsets { get; } = offsets;
    public int[] Values { get; } = values;
    public Vector2 White { get; } = white;
    public string? Problem { get; } = problem;

    /// <summary>Gives the pixels' memory back (after the upload; safe to call twice).</summary>
    public unsafe void Free()
    {
        NativeMemory.Free((void*)Pixels);
        Pixels = 0;
    }
}
