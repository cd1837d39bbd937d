using Raylib_cs;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;
using Xunit.Abstractions;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// The token's number as the player sees it while playing: drawn with its digits and again with
/// them switched off, the difference is exactly the digits' pixels. Read column by column, each
/// digit is its own run of columns, and the clear space between two neighbours is at least as
/// wide as a digit's stroke, so "33" reads as two threes and not as one smeared shape.
/// </summary>
public class DigitSpacingScreenshotTests(ITestOutputHelper output)
{
    /// <summary>The numeral's stroke is two units of its seven-unit cell: the least clear space that keeps two digits apart to the eye.</summary>
    const double StrokeShareOfDigit = 2.0 / 7.0;

    [Theory]
    [InlineData(540, 960, 33)]
    [InlineData(540, 960, 47)]
    [InlineData(540, 960, 1234)]
    [InlineData(540, 960, 8888)]
    [InlineData(1080, 1920, 33)]
    [InlineData(1080, 1920, 1234)]
    public void Every_digit_of_the_token_stands_apart_from_its_neighbours(int width, int height, int value)
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = new TestWindow(width, height);
        window.DrawFrames(game.Engine, 2);
        var token = game.Manager.player;
        game.Script<Player>().playerValue = value;
        game.Manager.NumberRespawner(value, token.Transform, 1, false);
        window.DrawFrames(game.Engine, 2);

        var runs = DigitRuns(window, game, token, $"token-digits-{value}-{width}");
        output.WriteLine($"{value} at {width}x{height}: " + string.Join(", ", runs.Select(r => $"{r.Start}-{r.End}")));
        AssertApart(runs, value);
    }

    /// <summary>A block a few rows ahead of the token, in a lane beside it, as it comes at the player.</summary>
    [Theory]
    [InlineData(540, 960, 33, 6f)]
    [InlineData(540, 960, 18, 12f)]
    [InlineData(1080, 1920, 33, 6f)]
    public void Every_digit_of_a_block_ahead_stands_apart_from_its_neighbours(int width, int height, int value, float ahead)
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = new TestWindow(width, height);
        window.DrawFrames(game.Engine, 2);
        var gm = game.Manager;
        var block = gm.digits.GetChild(0);
        gm.NumberRespawner(value, block.Transform, 2, false);
        var at = gm.player.Transform.Position;
        block.Transform.Position = new System.Numerics.Vector3(1.75f, block.Transform.Position.Y, at.Z + ahead);
        window.DrawFrames(game.Engine, 1);

        var runs = DigitRuns(window, game, block, $"block-digits-{value}-{width}");
        output.WriteLine($"block {value} at {width}x{height}: " + string.Join(", ", runs.Select(r => $"{r.Start}-{r.End}")));
        AssertApart(runs, value);
    }

    static void AssertApart(List<(int Start, int End)> runs, int value)
    {
        int digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        Assert.True(runs.Count == digits, $"{digits} digits drawn as {runs.Count} runs of columns: {string.Join(", ", runs.Select(r => $"{r.Start}-{r.End}"))}");
        double digitWidth = runs.Average(r => r.End - r.Start + 1);
        for (int i = 1; i < runs.Count; i++)
        {
            int gap = runs[i].Start - runs[i - 1].End - 1;
            Assert.True(gap >= digitWidth * StrokeShareOfDigit, $"digits {i} and {i + 1} of {value} are {gap} px apart, less than a stroke ({digitWidth * StrokeShareOfDigit:0.0} px)");
        }
    }

    /// <summary>
    /// The runs of columns in which the holder's digits show: the frame with the digits against
    /// the same frame redrawn without them (nothing runs in between, so nothing else moves).
    /// </summary>
    static List<(int Start, int End)> DigitRuns(TestWindow window, GameDriver game, SceneObject holder, string name)
    {
        var with = window.Capture(name);
        var shown = new List<MeshRenderer>();
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).ChildCount > 0 && holder.GetChild(i).GetChild(0).GetComponent<MeshRenderer>() is { Enabled: true } r) shown.Add(r);
        foreach (var r in shown) r.Enabled = false;
        Raylib.BeginDrawing();
        window.Renderer.Draw(game.Engine, window.Width, window.Height);
        Raylib.EndDrawing();
        var without = window.Capture(name + "-off");
        foreach (var r in shown) r.Enabled = true;

        var runs = new List<(int, int)>();
        int start = -1;
        // A column holds a digit when a few of its pixels changed; one stray pixel of smoothing is not a digit.
        int least = Math.Max(2, window.Height / 480);
        for (int x = 0; x <= with.Width; x++)
        {
            bool inked = x < with.Width && ChangedInColumn(with, without, x) >= least;
            if (inked && start < 0) start = x;
            if (!inked && start >= 0) { runs.Add((start, x - 1)); start = -1; }
        }
        return runs;
    }

    static int ChangedInColumn(Picture a, Picture b, int x)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            var p = a.At(x, y); var q = b.At(x, y);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) n++;
        }
        return n;
    }
}
