using System.Buffers;

namespace Tallyshot.Desktop.Render.Text;

/// <summary>
/// For the text outline: how far each atlas pixel is from the nearest pixel of its glyph, as an
/// exact Euclidean distance (two passes of the 1D lower-envelope transform). The outline shader
/// then draws any outline width up to the glyph padding in a single pass.
/// </summary>
internal static class OutlineField
{
    /// <summary>
    /// Fills <paramref name="field"/> (same layout as <paramref name="coverage"/>) inside the
    /// rectangle with 255 on the glyph falling to 0 at <paramref name="reach"/> pixels from it.
    /// </summary>
    public static void Compute(ReadOnlySpan<byte> coverage, Span<byte> field, int stride, int x0, int y0, int width, int height, float reach)
    {
        if (width <= 0 || height <= 0) return;
        int n = Math.Max(width, height);
        // Working rows from the shared pools: a whole font's glyphs would otherwise leave megabytes behind.
        var grid = ArrayPool<float>.Shared.Rent(width * height);
        var line = ArrayPool<float>.Shared.Rent(n); var result = ArrayPool<float>.Shared.Rent(n);
        var v = ArrayPool<int>.Shared.Rent(n); var z = ArrayPool<float>.Shared.Rent(n + 1);
        try
        {
            Fill(coverage, field, stride, x0, y0, width, height, reach, grid, line, result, v, z);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(grid); ArrayPool<float>.Shared.Return(line); ArrayPool<float>.Shared.Return(result);
            ArrayPool<int>.Shared.Return(v); ArrayPool<float>.Shared.Return(z);
        }
    }

    static void Fill(ReadOnlySpan<byte> coverage, Span<byte> field, int stride, int x0, int y0, int width, int height, float reach,
        float[] grid, float[] line, float[] result, int[] v, float[] z)
    {
        // Farther than any pixel of the rectangle, yet small enough for exact float sums.
        float far = (float)width * width + (float)height * height + 1f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                grid[y * width + x] = coverage[(y0 + y) * stride + x0 + x] >= 128 ? 0f : far;
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) line[y] = grid[y * width + x];
            Transform1D(line, result, height, v, z);
            for (int y = 0; y < height; y++) grid[y * width + x] = result[y];
        }
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) line[x] = grid[y * width + x];
            Transform1D(line, result, width, v, z);
            for (int x = 0; x < width; x++)
            {
                // From the pixel's centre to the glyph's edge, about half a pixel nearer than to the nearest glyph pixel's centre.
                float d = MathF.Max(0f, MathF.Sqrt(result[x]) - 0.5f);
                float f = Math.Clamp(1f - d / reach, 0f, 1f);
                field[(y0 + y) * stride + x0 + x] = (byte)(f * 255f + 0.5f);
            }
        }
    }

    /// <summary>Squared distance transform of one row or column (Felzenszwalb and Huttenlocher).</summary>
    static void Transform1D(float[] f, float[] d, int n, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Meet(f, q, v[k]);
            while (s <= z[k]) { k--; s = Meet(f, q, v[k]); }
            k++;
            v[k] = q; z[k] = s; z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }

    static float Meet(float[] f, int q, int p) => ((f[q] + q * q) - (f[p] + p * p)) / (2f * (q - p));
}
