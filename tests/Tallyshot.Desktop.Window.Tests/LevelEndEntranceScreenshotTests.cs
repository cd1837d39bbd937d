using System.Numerics;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.UI;
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// The level-end panel's entrance as the player sees it: from its first frame the whole screen
/// darkens, and only the card on it grows, so no bare grey box swells out of the middle. The
/// screen is the canvas (a window of another shape shows bars beside it, where nothing is drawn).
/// </summary>
public class LevelEndEntranceScreenshotTests
{
    /// <summary>The bar at the top (level and balance) stays bright above the panels; the rest is read in a grid of cells.</summary>
    const double TopBarShare = 0.12;
    const int Columns = 9, Rows = 14;

    [Theory]
    [InlineData(false, 540, 960)]
    [InlineData(true, 540, 960)]
    [InlineData(false, 800, 800)]
    public void From_its_first_frame_the_panel_dims_the_whole_screen(bool won, int width, int height)
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = new TestWindow(width, height);
        window.DrawFrames(game.Engine, 2);
        Assert.True(game.PressStart());
        // The run held, as at a level's end, so that only the panel changes the picture.
        GlobalValues.isStart = false;
        window.DrawFrames(game.Engine, 3);
        var before = window.Capture($"entrance-before-{won}-{width}x{height}");
        if (won) game.Manager.DisplayWinPanel();
        else game.Manager.DisplayLosePanel();

        // The panel grows for 0.6 s (36 frames); the lose card pops in only after that.
        float scale = Math.Min(width / 1080f, height / 1920f);
        var canvasMin = new Vector2((width - 1080 * scale) / 2, (height - 1920 * scale) / 2);
        var canvasSize = new Vector2(1080, 1920) * scale;
        var card = won ? game.Manager.winPanel! : game.Manager.losePanel!;
        int drawn = 0;
        foreach (int frame in new[] { 1, 6, 15, 27, 34 })
        {
            window.DrawFrames(game.Engine, frame - drawn);
            drawn = frame;
            var during = window.Capture($"entrance-{won}-{width}x{height}-{frame}");
            var (cardMin, cardMax) = Footprint(card, scale, canvasMin);
            float top = canvasMin.Y + canvasSize.Y * (float)TopBarShare, tall = canvasSize.Y * (1 - (float)TopBarShare);
            int dimmed = 0;
            for (int row = 0; row < Rows; row++)
                for (int col = 0; col < Columns; col++)
                {
                    int x0 = (int)(canvasMin.X + col * canvasSize.X / Columns), x1 = (int)(canvasMin.X + (col + 1) * canvasSize.X / Columns);
                    int y0 = (int)(top + row * tall / Rows), y1 = (int)(top + (row + 1) * tall / Rows);
                    // Where the growing card already lies, its own colours show.
                    if (x1 > cardMin.X && x0 < cardMax.X && y1 > cardMin.Y && y0 < cardMax.Y) continue;
                    double was = Brightness(before, x0, y0, x1, y1), now = Brightness(during, x0, y0, x1, y1);
                    Assert.True(now < was * 0.7, $"frame {frame}: the cell at ({x0}, {y0}) is not dimmed ({was:0} -> {now:0}) in {during.Path}");
                    dimmed++;
                }
            Assert.True(dimmed >= Columns, $"frame {frame}: only {dimmed} cells lie beside the card");
        }
    }

    /// <summary>Where a card is drawn now, in window pixels (y down): its rectangle through its transform, seen flat.</summary>
    static (Vector2 Min, Vector2 Max) Footprint(SceneObject card, float scale, Vector2 canvasMin)
    {
        var rect = card.GetComponent<UIRect>()!;
        var world = card.Transform.WorldMatrix;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var corner in new[] { rect.LocalMin, rect.LocalMax, new Vector2(rect.LocalMin.X, rect.LocalMax.Y), new Vector2(rect.LocalMax.X, rect.LocalMin.Y) })
        {
            var p = Vector3.Transform(new Vector3(corner, 0f), world);
            var w = new Vector2(canvasMin.X + p.X * scale, canvasMin.Y + (1920 - p.Y) * scale);
            min = Vector2.Min(min, w); max = Vector2.Max(max, w);
        }
        return (min, max);
    }

    static double Brightness(Picture p, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = p.At(x, y);
                sum += 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
            }
        return sum / ((x1 - x0) * (y1 - y0));
    }
}
