using System.Numerics;
using Tallyshot.Desktop.Render;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class CanvasFitTests
{
    [Theory]
    // An exact portrait fit: half size, no bars.
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    // A square window: the height decides, bars left and right.
    [InlineData(1000, 1000, 1000f / 1920f, (1000f - 1080f * 1000f / 1920f) / 2f, 0f)]
    // A tall thin window: the width decides, bars above and below.
    [InlineData(400, 1200, 400f / 1080f, 0f, (1200f - 1920f * 400f / 1080f) / 2f)]
    public void Canvas_is_scaled_uniformly_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var (s, offset) = Renderer.CanvasFit(width, height);
        Assert.Equal(scale, s, 4);
        Assert.Equal(offsetX, offset.X, 2);
        Assert.Equal(offsetY, offset.Y, 2);
        // The fitted area touches the window on the deciding side and fits inside on the other.
        Assert.True(1080f * s <= width + 0.01f && 1920f * s <= height + 0.01f);
        Assert.True(MathF.Abs(1080f * s - width) < 0.01f || MathF.Abs(1920f * s - height) < 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 1000)]
    [InlineData(400, 1200)]
    public void Window_pixels_map_to_logical_pixels_with_y_up(int width, int height)
    {
        var (s, offset) = Renderer.CanvasFit(width, height);
        // The canvas' top left corner on screen is logical (0, 1920); its lower right is (1080, 0).
        AssertNear(new Vector2(0f, 1920f), Renderer.WindowToLogical(offset, width, height));
        AssertNear(new Vector2(1080f, 0f), Renderer.WindowToLogical(offset + new Vector2(1080f * s, 1920f * s), width, height));
        AssertNear(new Vector2(540f, 960f), Renderer.WindowToLogical(new Vector2(width / 2f, height / 2f), width, height));
        // A point in a bar lies outside the canvas.
        if (offset.X > 1f) Assert.True(Renderer.WindowToLogical(new Vector2(1f, height / 2f), width, height).X < 0f);
        if (offset.Y > 1f) Assert.True(Renderer.WindowToLogical(new Vector2(width / 2f, 1f), width, height).Y > 1920f);
    }

    [Theory]
    // An ordinary screen: the render size is the window's size.
    [InlineData(540, 960, 540, 960, 0, 0, 540, 960)]
    // A screen that scales by 2: the same window is drawn on twice as many pixels each way.
    [InlineData(540, 960, 1080, 1920, 0, 0, 1080, 1920)]
    // Scaled by 1.5, with bars left and right: the bars scale too.
    [InlineData(1000, 960, 1500, 1440, 345, 0, 810, 1440)]
    // Bars above and below, scaled by 2: y counts from the bottom.
    [InlineData(540, 1160, 1080, 2320, 0, 200, 1080, 1920)]
    public void The_canvas_is_drawn_on_the_windows_real_pixels(int width, int height, int pixelWidth, int pixelHeight, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), Renderer.CanvasViewport(width, height, pixelWidth, pixelHeight));
    }

    [Fact]
    public void A_window_of_no_size_still_gives_finite_values()
    {
        var (s, offset) = Renderer.CanvasFit(0, 0);
        Assert.True(s > 0f && float.IsFinite(offset.X) && float.IsFinite(offset.Y));
        var p = Renderer.WindowToLogical(new Vector2(10f, 10f), 0, 0);
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }
}
