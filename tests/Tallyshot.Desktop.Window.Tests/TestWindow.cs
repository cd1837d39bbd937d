using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Tallyshot.Desktop.Host.Logging;
using Tallyshot.Desktop.Host.Window;
using Tallyshot.Desktop.Render;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// A real window with a renderer for one test, on the test process's display (a private Xvfb of
/// its own where none is set). A window that cannot open fails the test with the window
/// library's own words for why.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    public TestWindow(int width, int height)
    {
        TestProcessDisplay.Require();
        Width = width; Height = height;
        var said = new LineLogger();
        RaylibLog.RouteTo(said);
        Raylib.InitWindow(width, height, "Tallyshot renderer test");
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Stop();
            var words = said.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            Assert.Fail($"The window could not be opened on display '{display}': " + string.Join(" | ", words) + $". Asked again, the display answers: {DisplayProbe.Ask(display)}. Its server said lately:\n{TestProcessDisplay.ServerMessages}");
        }
        RaylibLog.Stop();
        // The GL driver stays loaded when this window closes: the test thread that drew in it lives on.
        LoadedLibraryPins.PinLoaded();
        Renderer = new Renderer(NullLogger.Instance);
    }

    public int Width { get; }
    public int Height { get; }
    public Renderer Renderer { get; }

    public void DrawFrames(Engine engine, int frames) => DrawFrames(engine, frames, null);

    /// <summary>
    /// Runs and draws frames as the window host does, with <paramref name="overlay"/> (given the
    /// window's size) drawn over the game; with a name, the last frame, overlay included, is read
    /// from the screen before it is shown, saved and read back.
    /// </summary>
    public Picture? DrawFrames(Engine engine, int frames, Action<int, int>? overlay, string? capture = null)
    {
        Picture? picture = null;
        for (int i = 0; i < frames; i++)
        {
            engine.BeginFrame(1f / 60f);
            // As the window host does: the look follows the stored setting, frame by frame.
            Renderer.SafeColours = GlobalValues.IsSafePalette;
            Raylib.BeginDrawing();
            Renderer.Draw(engine, Width, Height);
            overlay?.Invoke(Width, Height);
            if (capture is not null && i == frames - 1) picture = ReadScreen(capture);
            Raylib.EndDrawing();
            engine.EndFrame();
        }
        return picture;
    }

    /// <summary>What the frame being drawn shows so far, saved to a fresh file and read back.</summary>
    static Picture ReadScreen(string name)
    {
        Rlgl.DrawRenderBatchActive();
        var folder = Path.Combine(Path.GetTempPath(), "tallyshot-render-tests");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        var image = Raylib.LoadImageFromScreen();
        Assert.True(Raylib.ExportImage(image, path), "the frame could not be saved");
        Raylib.UnloadImage(image);
        return Picture.Load(path);
    }

    /// <summary>Saves the last frame to a fresh file and reads it back as rows of pixels.</summary>
    public Picture Capture(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "tallyshot-render-tests", name + ".png");
        if (File.Exists(path)) File.Delete(path);
        Assert.True(Renderer.SaveScreenshot(path), "the frame could not be saved");
        Assert.True(File.Exists(path));
        return Picture.Load(path);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
