using Raylib_cs;
using Xunit;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Tests;

/// <summary>A PNG read back from disk, with the few questions the window tests ask of it.</summary>
internal sealed class Picture
{
    readonly RlColor[] pixels;

    Picture(int width, int height, RlColor[] pixels) { Width = width; Height = height; this.pixels = pixels; }

    public int Width { get; }
    public int Height { get; }
    public string Path { get; private init; } = "";

    public static Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"'{path}' is not a readable picture");
        var copy = new RlColor[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++) copy[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
        var picture = new Picture(image.Width, image.Height, copy) { Path = path };
        Raylib.UnloadImage(image);
        return picture;
    }

    /// <summary>Pixel at (x, y), y down from the top.</summary>
    public RlColor At(int x, int y) => pixels[y * Width + x];

    public int DistinctColors()
    {
        var set = new HashSet<int>();
        foreach (var c in pixels) set.Add(c.R << 16 | c.G << 8 | c.B);
        return set.Count;
    }

    /// <summary>Pixels that match, and the mean x of those.</summary>
    public (int Count, double MeanX) Where(Func<RlColor, bool> match, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        if (x1 < 0) x1 = Width; if (y1 < 0) y1 = Height;
        int n = 0; double sx = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(x, y))) { n++; sx += x; }
        return (n, n == 0 ? double.NaN : sx / n);
    }

    /// <summary>Share of pixels in a region that differ noticeably from the same pixels of another picture.</summary>
    public double ChangedShare(Picture other, int x0, int y0, int x1, int y1)
    {
        int changed = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var a = At(x, y); var b = other.At(x, y);
                total++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) changed++;
            }
        return total == 0 ? 0 : (double)changed / total;
    }
}
