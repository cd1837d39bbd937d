namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// Pictures of the screen: its size in pixels, a PNG file of the frame being made (written once
/// it has been drawn), and the pixels of the last drawn frame read into a texture.
/// </summary>
public interface IScreenCapture
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>
    /// Writes a PNG of the current frame to <paramref name="path"/> after it has been drawn
    /// (at the end of the frame), replacing any file there; the file appears whole or not at all.
    /// A failure is logged.
    /// </summary>
    void CaptureToFile(string path);

    /// <summary>
    /// Copies the rectangle of the last drawn frame with its lower left corner at (<paramref name="x"/>,
    /// <paramref name="y"/>) into <paramref name="into"/> at (<paramref name="destX"/>, <paramref name="destY"/>);
    /// the parts outside the frame or the texture are left as they are. Call it at the end of a frame.
    /// </summary>
    void ReadPixels(PictureTexture into, int x, int y, int width, int height, int destX, int destY);
}
