/*
 * Checks two parts of the program's start: the record of its steps, and the font picture that is
 * made without a window. The step tests run the program in process and parse its log, or mark a
 * timeline directly. The font tests call FontAtlas.Prepare and read the pixels through Levels,
 * which copies them out of unmanaged memory. Each picture must be freed by its test after the last
 * read, hence the finally blocks.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tallyshot.Desktop.Host.Logging;
using Tallyshot.Desktop.Render;
using Tallyshot.Desktop.Render.Text;
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>The start's steps as the log tells them, and the work the start hands to other threads.</summary>
public class StartupTests
{
    /// <summary>
    /// A headless run opens no window, so its expected list is the same one without the window
    /// step.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "game", "window", "firstFrame", "menu" })]
    [InlineData(true, new[] { "game", "firstFrame", "menu" })]
    public void The_log_gives_the_start_steps_in_the_order_they_came_and_the_peak_memory(bool headless, string[] steps)
    {
        using var data = new TempFolder();
        string[] args = ["--frames", "40", "--seed", "2", "--data-dir", data.Path];
        var (code, _, stderr) = InProcessRun.Program(headless ? ["--headless", .. args] : args);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "tallyshot.log"));
        var started = Regex.Match(log, "Host: started: (.*) after the process began");
        Assert.True(started.Success, "no start-up line in the log:\n" + log);
        // Run inside the test process, the program's entry point is not this run's: it is left out.
        var marks = Regex.Matches(started.Groups[1].Value, @"(\w+) (\d+\.\d+) s");
        // Whole sequences are compared, so a missing, extra or swapped step fails here, and the
        // indexes into steps below are known to fit.
        Assert.Equal(steps, marks.Select(m => m.Groups[1].Value).ToArray());
        var seconds = marks.Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(seconds[0] > 0, $"the first step came at {seconds[0]} s");
        // Equal times pass, since two close steps can print the same rounded seconds.
        for (int i = 1; i < seconds.Length; i++) Assert.True(seconds[i] >= seconds[i - 1], $"{steps[i]} came before {steps[i - 1]}: {started.Value}");
        if (OperatingSystem.IsLinux())
            Assert.True(int.Parse(Regex.Match(log, @"Host: the most memory held at once: (\d+) MB").Groups[1].Value, CultureInfo.InvariantCulture) > 1, log);
    }

    [Fact]
    public void A_step_keeps_the_moment_it_was_first_reached()
    {
        var timeline = StartupTimeline.ForThisProcess();
        Assert.Null(timeline["menu"]);
        timeline.Mark("game");
        double first = timeline["game"]!.Value;
        // The pause puts measurable time between the marks: if the second "game" mark replaced the
        // first, the value would differ, and "menu" is sure to come later.
        Thread.Sleep(5);
        timeline.Mark("game");
        timeline.Mark("menu");
        Assert.Equal(first, timeline["game"]);
        Assert.True(timeline["menu"] > first);
        Assert.Equal(["game", "menu"], timeline.Reached().Select(r => r.Step).ToArray());
        // Step names form a fixed set, so an unknown one throws and is not recorded as a new step.
        Assert.Throws<ArgumentOutOfRangeException>(() => timeline.Mark("loading"));
    }

    [Fact]
    public async Task The_font_is_rasterised_without_a_window_with_every_smaller_level_averaged()
    {
        // The host makes the picture on another thread before the window exists.
        var picture = await Task.Run(() => FontAtlas.Prepare(Renderer.FontPath));
        try
        {
            Assert.Null(picture.Problem);
            // One level for the full size plus one for each halving of the longer side down to 1.
            // An 8 × 8 picture gives 1 + 3 = 4 levels.
            Assert.Equal(1 + (int)Math.Floor(Math.Log2(Math.Max(picture.Width, picture.Height))), picture.Levels);
            // The levels lie one after another without padding. For 8 × 8 that is 64 + 16 + 4 + 1
            // = 85 pixels, times the bytes per pixel. A side that reaches 1 stays at 1 while the
            // other goes on halving.
            long size = 0;
            for (int l = 0, w = picture.Width, h = picture.Height; l < picture.Levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                size += (long)w * h * FontPicture.BytesPerPixel;
            Assert.Equal(size, picture.Size);
            Assert.Contains('H', picture.Values);
            // The first pixel of the second level is the rounded mean of the four at the top left of the first.
            var (top, next) = Levels(picture);
            const int px = FontPicture.BytesPerPixel;
            int stride = picture.Width * px;
            for (int x = 0; x < 8; x++)
                for (int k = 0; k < px; k++)
                {
                    // Pixel x of the second level covers columns 2x and 2x + 1 of the first two
                    // rows: a and b lie in the upper row, c and d one stride below. Adding 2
                    // before the shift rounds to nearest, so 1, 2, 2, 2 gives 9 >> 2 = 2, where
                    // plain truncation would give 1.
                    int a = top[2 * x * px + k], b = top[(2 * x + 1) * px + k], c = top[stride + 2 * x * px + k], d = top[stride + (2 * x + 1) * px + k];
                    Assert.Equal((a + b + c + d + 2) >> 2, next[x * px + k]);
                }
        }
        finally
        {
            picture.Free();
        }
    }

    [Theory]
    [InlineData("missing.ttf", "is not there")]
    [InlineData("broken.ttf", "cannot be used")]
    public void A_missing_or_broken_font_gives_the_white_block_alone_and_says_why(string name, string said)
    {
        using var folder = new TempFolder();
        var path = folder.File(name);
        // Only the broken case writes a file, a few bytes that are no usable font; in the other
        // case the path stays empty on disk.
        if (name.StartsWith("broken", StringComparison.Ordinal)) File.WriteAllBytes(path, [0, 1, 0, 0, 9, 9, 9]);
        var picture = FontAtlas.Prepare(path);
        try
        {
            Assert.Contains(said, picture.Problem, StringComparison.Ordinal);
            Assert.Empty(picture.Values);
            Assert.Equal((8, 8, 4), (picture.Width, picture.Height, picture.Levels));
            var (top, _) = Levels(picture);
            Assert.All(top, b => Assert.Equal(255, b));
        }
        finally
        {
            picture.Free();
        }
    }

    /// <summary>
    /// Copies the two largest levels into managed arrays. The second starts right where the first
    /// ends, so the picture must have at least two levels and must not have been freed yet, or the
    /// copy would read memory outside it.
    /// </summary>
    static (byte[] First, byte[] Second) Levels(FontPicture picture)
    {
        var first = new byte[picture.Width * picture.Height * FontPicture.BytesPerPixel];
        var second = new byte[Math.Max(1, picture.Width / 2) * Math.Max(1, picture.Height / 2) * FontPicture.BytesPerPixel];
        Marshal.Copy(picture.Pixels, first, 0, first.Length);
        Marshal.Copy(picture.Pixels + first.Length, second, 0, second.Length);
        return (first, second);
    }
}
