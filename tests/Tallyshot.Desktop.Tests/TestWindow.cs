using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Tallyshot.Desktop.Render;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A real window with a renderer for one test. It needs a display: on Linux without one (no
/// DISPLAY), the test fails saying so — CI runs these tests under Xvfb.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    public TestWindow(int width, int height)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Fail("These window tests need a display and none is set (DISPLAY is empty). Run them under Xvfb: xvfb-run -a dotnet test ...");
        Width = width; Height = height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Tallyshot renderer test");
        if (!Raylib.IsWindowReady()) Assert.Fail("The window could not be opened (is the display reachable?)");
        // The GL driver stays loaded when this window closes: the test thread that drew in it lives on.
        Tallyshot.Desktop.Host.LoadedLibraryPins.PinLoaded();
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
