using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// Screen capture of a run with no window (the headless host and tests): the "screen" is the
/// picture <see cref="Frame"/>, a plain sky colour unless someone paints it. Captures asked for
/// during a frame are written as real PNG files at the end of that frame, after it would have
/// been drawn, so a waiting reader finds them only from the next frame on (and, written on the
/// main thread, never half written).
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    readonly List<string> pending = new();
    readonly ILogger log;
    readonly Action<string, byte[]> writeFile;

    /// <param name="writeFile">Writes a whole file; the host passes the game's safe file writer. By default a plain write.</param>
    public HeadlessScreenCapture(EngineCore engine, int width = DefaultWidth, int height = DefaultHeight, Action<string, byte[]>? writeFile = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.writeFile = writeFile ?? File.WriteAllBytes;
        Frame = new PictureTexture(width, height);
        Frame.Fill(150, 211, 255);
        log = engine.CreateLogger(nameof(HeadlessScreenCapture));
        engine.FrameEnded += WritePending;
    }

    /// <summary>What the screen shows; rows bottom up.</summary>
    public PictureTexture Frame { get; }

    public int ScreenWidth => Frame.Width;
    public int ScreenHeight => Frame.Height;

    /// <summary>Files written so far, in order.</summary>
    public int Written { get; private set; }

    public void CaptureToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        pending.Add(path);
    }

    public void ReadPixels(PictureTexture into, int x, int y, int width, int height, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.CopyFrom(Frame.Pixels, Frame.Width, Frame.Height, x, y, width, height, destX, destY);
    }

    void WritePending()
    {
        if (pending.Count == 0) return;
        byte[] png = Frame.EncodeToPng();
        foreach (var path in pending)
        {
            try
            {
                writeFile(path, png);
                Written++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.LogError(ex, "writing the screen capture to {Path} failed: {Error}", path, ex.Message);
            }
        }
        pending.Clear();
    }
}
