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

    public void DrawFrames(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.BeginFrame(1f / 60f);
            // As the window host does: the look follows the stored setting, frame by frame.
            Renderer.SafeColours = GlobalValues.IsSafePalette;
            Raylib.BeginDrawing();
            Renderer.Draw(engine, Width, Height);
            Raylib.EndDrawing();
            engine.EndFrame();
        }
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
