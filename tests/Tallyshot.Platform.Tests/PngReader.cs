/*
 * Decodes a PNG held in memory into plain RGBA rows. Read walks the chunks after the 8-byte
 * signature, takes the size from IHDR, joins the IDAT bodies in one stream and stops at IEND. Only
 * then does it inflate the joined data and undo the row filters from the top row down, since a row
 * may depend on the one above. Input it cannot accept by these checks ends in an
 * InvalidDataException that names the reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// Reads back the PNG files the game writes (8-bit RGBA, not interlaced, any row filter), checking
/// every chunk's checksum, so tests can say what a written picture holds.
/// </summary>
internal sealed class PngReader
{
    PngReader(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows top down, 4 bytes a pixel.</summary>
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) At(int x, int yFromTop)
    {
        // In a picture 5 wide, x = 1 in row 2 starts at byte (2 * 5 + 1) * 4 = 44.
        int o = (yFromTop * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
    }

    public static PngReader Load(string path) => Read(File.ReadAllBytes(path));

    public static bool IsPng(byte[] bytes) =>
        bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';

    public static PngReader Read(byte[] bytes)
    {
        if (!IsPng(bytes)) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0;
        using var data = new MemoryStream();
        bool ended = false;
        while (pos < bytes.Length && !ended)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which
            // gives the step of 12 + length below. The 13-byte IHDR body moves pos from 8 to 33.
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var body = bytes.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + length));
            // The checksum covers the type and the body but not the length field.
            if (Crc32(bytes.AsSpan(pos + 4, length + 4)) != crc) throw new InvalidDataException($"bad checksum in {type}");
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[9] != 6 || body[12] != 0) throw new InvalidDataException("not 8-bit RGBA without interlacing");
                    break;
                // A PNG may split its compressed data between chunks at any byte, so the bodies
                // are joined before inflating.
                case "IDAT": data.Write(body); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
        }
        if (!ended) throw new InvalidDataException("no end chunk");
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var filtered = raw.ToArray();
        int stride = width * 4;
        // Each row carries one filter byte before its pixels: a 6 by 4 picture needs (24 + 1) * 4
        // = 100 bytes.
        if (filtered.Length != (stride + 1) * height) throw new InvalidDataException("wrong amount of pixel data");
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = filtered[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = filtered[y * (stride + 1) + 1 + i];
                // The neighbours to the left, above and above left are read from the restored
                // bytes, not the filtered ones, and count as 0 outside the picture.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int value = filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown filter {filter}"),
                };
                // Filters work modulo 256, so the cast keeps the low byte: 200 + 100 gives 44.
                rgba[y * stride + i] = (byte)value;
            }
        }
        return new PngReader(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is taken.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte v in bytes)
        {
            crc ^= v;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
