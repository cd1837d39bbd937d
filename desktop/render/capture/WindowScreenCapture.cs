using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Sharing;

namespace Tallyshot.Desktop.Render.Capture;

/// <summary>
/// Screen capture in the window: the renderer keeps a copy of the frames that may be read (see
/// <see cref="Renderer.KeepsEveryFrame"/>; a capture asks for the next one), so a capture
/// asked for during a frame is written from that copy at the end of the frame (after it has been
/// drawn), and pixels read at the end of a frame are that frame's. The game's picture is taken
/// without the overlays drawn over it.
/// </summary>
public sealed class WindowScreenCapture : IScreenCapture, IDisposable
{
    readonly Engine engine;
    readonly Renderer renderer;
    readonly List<string> pending = new();
    readonly ILogger log;
    bool disposed;

    public WindowScreenCapture(Engine engine, Renderer renderer)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        log = engine.CreateLogger(nameof(WindowScreenCapture));
        engine.FrameEnded += WritePending;
    }

    public int ScreenWidth => renderer.KeptFrameSize.Width > 0 ? renderer.KeptFrameSize.Width : Raylib.GetRenderWidth();
    public int ScreenHeight => renderer.KeptFrameSize.Height > 0 ? renderer.KeptFrameSize.Height : Raylib.GetRenderHeight();

    public void CaptureToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        pending.Add(path);
        renderer.KeepNextFrame();
    }

    public void ReadPixels(PictureTexture into, int x, int y, int width, int height, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!renderer.ReadKeptFrame(into, x, y, width, height, destX, destY))
            log.LogError("No frame has been drawn yet, so no pixels were read");
    }

    void WritePending()
    {
        if (pending.Count == 0) return;
        foreach (var path in pending) renderer.SaveScreenshot(path);
        pending.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.FrameEnded -= WritePending;
        pending.Clear();
    }
}
