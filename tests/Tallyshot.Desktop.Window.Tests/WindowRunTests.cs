/*
 * Plays 120 frames of the whole program in a window with the autoplayer, then checks the frame
 * count in its JSON summary and loads the saved screenshot to see that something was drawn.
 */
using System.Text.Json;
using Raylib_cs;
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>Runs the game in a real window inside the test process, on its display.</summary>
public class WindowRunTests
{
    [Fact]
    public void A_window_run_with_the_autoplayer_saves_a_picture_of_the_game()
    {
        TestProcessDisplay.Require();
        using var data = new TempFolder();
        var shot = data.File("shots", "last.png");
        var (code, stdout, stderr) = InProcessRun.Program("--frames", "120", "--autoplay", "--seed", "1", "--fps", "0",
            "--screenshot", shot, "--summary", "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // The whole of stdout is parsed, so anything printed besides the summary would fail the
        // test here.
        using (var doc = JsonDocument.Parse(stdout))
            Assert.Equal(120, doc.RootElement.GetProperty("frames").GetInt32());

        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            // One pixel in 20 is read each way, 27 × 48 = 1296 samples. A blank picture would
            // yield a single colour, so three distinct ones are enough to show that something was
            // drawn.
            for (int y = 0; y < image.Height; y += 20)
                for (int x = 0; x < image.Width; x += 20)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count >= 3, $"the picture is (nearly) blank: {colours.Count} colours");
        }
        finally
        {
            // The image's pixels are held outside the garbage collector's reach, so they are
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }
}
