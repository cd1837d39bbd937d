using System.Buffers.Binary;
using System.IO.Compression;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// Writes pictures as PNG: 8-bit RGBA, each row filtered by its left neighbour ("Sub") and
/// compressed with zlib, in the standard chunks (header, data, end) with their checksums.
/// </summary>
public static class PngEncoder
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <param name="rgba">The pixels, 4 bytes each, row after row.</param>
    /// <param name="bottomUp">Rows run from the bottom up (a PNG runs top down, so they are turned over).</param>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        int stride = width * 4;
        if (rgba.Length < (long)stride * height) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));

        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice((bottomUp ? height - 1 - y : y) * stride, stride);
            int o = y * (stride + 1);
            raw[o] = 1; // Sub: each byte minus the same byte of the pixel to its left
            for (int i = 0; i < stride; i++) raw[o + 1 + i] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // colour with alpha
        header[10] = 0;  // deflate
        header[11] = 0;  // adaptive filtering
        header[12] = 0;  // not interlaced
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    static void Chunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        to.Write(typeBytes);
        to.Write(data);
        uint crc = Crc32.Continue(Crc32.Continue(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }
}
