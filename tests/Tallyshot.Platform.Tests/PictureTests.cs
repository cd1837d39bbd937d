/*
 * Checks the picture type through its PNG output, its clipped copying and its size limits, and the
 * headless screen capture through a running engine. Encoded pictures are decoded by PngReader,
 * which shares no code with the encoder, so an error in one does not cancel out in the other.
 * Textures count rows from the bottom and PngReader from the top, and the expected coordinates are
 * flipped to match. Capture tests request a picture and then look for the file and the count after
 * the frame has ended.
 */
using Tallyshot.Platform.Services.Sharing;
using Tallyshot.Platform.Storage;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>Pictures in memory, their PNG files, and the headless screen capture that writes them after the frame.</summary>
public sealed class PictureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("tallyshot-pictures-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_texture_written_as_png_reads_back_pixel_for_pixel_with_the_bottom_row_last()
    {
        var texture = new PictureTexture(5, 3);
        // Each channel follows its own formula, so swapped axes or channels show up. No cast
        // wraps: red and green reach at most 200, blue runs from 255 down to 95, alpha from 200 to
        // 202.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                texture.SetPixel(x, y, (byte)(x * 50), (byte)(y * 100), (byte)(255 - x * 40), (byte)(200 + y));

        var png = PngReader.Read(texture.EncodeToPng());

        Assert.Equal((5, 3), (png.Width, png.Height));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                Assert.Equal(texture.GetPixel(x, y), png.At(x, 2 - y));
    }

    [Fact]
    public void The_end_chunk_carries_the_standard_checksum()
    {
        var bytes = new PictureTexture(1, 1).EncodeToPng();
        // Every PNG ends in the same twelve bytes: length 0, "IEND", and the CRC-32 of "IEND".
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, bytes[^12..]);
    }

    /// <summary>
    /// The expected count is the area left after both clips: a source corner at 2,2 leaves 2 by 2 =
    /// 4 pixels, and a target corner at -3,-3 leaves just source pixel 3,3, which lands on 0,0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 4, 0, 0, 16)]     // the whole picture
    [InlineData(2, 2, 4, 4, 0, 0, 4)]      // the source runs out at its top right
    [InlineData(0, 0, 4, 4, 3, 3, 1)]      // the texture runs out at its top right
    [InlineData(-2, 0, 4, 4, 0, 0, 8)]     // left of the source is skipped
    [InlineData(0, 0, 4, 4, -3, -3, 1)]    // below and left of the texture is skipped
    [InlineData(9, 9, 4, 4, 0, 0, 0)]      // nothing overlaps
    public void Copying_a_rectangle_is_clipped_to_the_source_and_the_texture(int x, int y, int w, int h, int dx, int dy, int expectedCopied)
    {
        var source = new PictureTexture(4, 4);
        source.Fill(255, 0, 0);
        var into = new PictureTexture(4, 4);

        into.CopyFrom(source.Pixels, 4, 4, x, y, w, h, dx, dy);

        int copied = 0;
        for (int py = 0; py < 4; py++)
            for (int px = 0; px < 4; px++)
                if (into.GetPixel(px, py).R == 255) copied++;
        Assert.Equal(expectedCopied, copied);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(PictureTexture.MaxSide + 1, 1)]
    public void A_texture_without_pixels_or_beyond_the_largest_side_is_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PictureTexture(w, h));

    [Fact]
    public void The_headless_capture_writes_its_png_only_once_the_frame_has_ended()
    {
        using var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var capture = new HeadlessScreenCapture(engine, 6, 4, SafeFile.Write);
        capture.Frame.Fill(10, 20, 30);
        // With four rows counted from the bottom, 0,3 is the top left corner and must come back as
        // 0,0 in the file.
        capture.Frame.SetPixel(0, 3, 200, 100, 0);
        var path = Path.Combine(folder, "screen.png");

        // The frame is begun and ended by hand so that the test can look at the disk in between.
        engine.BeginFrame(1f / 60f);
        capture.CaptureToFile(path);
        Assert.False(File.Exists(path));
        engine.EndFrame();

        Assert.True(File.Exists(path));
        var png = PngReader.Load(path);
        Assert.Equal((6, 4), (png.Width, png.Height));
        Assert.Equal((200, 100, 0, 255), ((int)png.At(0, 0).R, (int)png.At(0, 0).G, (int)png.At(0, 0).B, (int)png.At(0, 0).A));
        Assert.Equal((byte)10, png.At(5, 3).R);
        // A further frame must not write the same request again, so the count stays at 1.
        engine.RunFrame();
        Assert.Equal(1, capture.Written);
    }

    [Fact]
    public void A_headless_capture_into_a_missing_folder_is_logged_and_the_frame_goes_on()
    {
        using var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var capture = new HeadlessScreenCapture(engine, 2, 2);
        // The folder "gone" is never created, so the write at the end of the frame has to fail.
        capture.CaptureToFile(Path.Combine(folder, "gone", "screen.png"));

        engine.RunFrame();

        Assert.Equal(0, capture.Written);
        Assert.Contains(engine.LogBook.Snapshot(), l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("screen capture", StringComparison.Ordinal));
        engine.RunFrame();
    }

    [Fact]
    public void Reading_the_headless_screen_copies_its_pixels()
    {
        using var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var capture = new HeadlessScreenCapture(engine, 3, 2);
        capture.Frame.SetPixel(2, 1, 9, 8, 7);
        var texture = new PictureTexture(capture.ScreenWidth, capture.ScreenHeight);

        capture.ReadPixels(texture, 0, 0, 3, 2, 0, 0);

        Assert.Equal(((byte)9, (byte)8, (byte)7, (byte)255), texture.GetPixel(2, 1));
        Assert.Equal(capture.Frame.GetPixel(0, 0), texture.GetPixel(0, 0));
    }
}
