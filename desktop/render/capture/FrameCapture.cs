using Raylib_cs;
using StbImageWriteSharp;
using Tallyshot.Platform.Services.Sharing;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Render.Capture;

/// <summary>
/// Keeps a copy of the last finished frame on the GPU, so a picture of it can be written at any
/// time — also after the window has swapped its buffers, when the frame itself is gone. The copy
/// is a GPU-side blit per frame; reading it back happens only when a picture is asked for.
/// </summary>
internal sealed class FrameCapture : IDisposable
{
    RenderTexture2D target;
    bool hasTarget;
    bool hasFrame;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Copies the framebuffer as drawn so far (call once the frame is complete).</summary>
    public void Grab(int framebufferWidth, int framebufferHeight)
    {
        if (framebufferWidth <= 0 || framebufferHeight <= 0) return;
        if (!hasTarget || Width != framebufferWidth || Height != framebufferHeight)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = LoadColorTarget(framebufferWidth, framebufferHeight);
            hasTarget = target.Id != 0;
            hasFrame = false;
            Width = framebufferWidth; Height = framebufferHeight;
            if (!hasTarget) return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, target.Id);
        NativeGl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, NativeGl.ColorBufferBit);
        Rlgl.BindFramebuffer(NativeGl.Framebuffer, 0);
        hasFrame = true;
    }

    public bool HasFrame => hasFrame;

    /// <summary>
    /// A framebuffer with a colour texture and nothing else: the copy is a blit of colour, so the
    /// depth buffer the window library's render texture brings (as big as the picture) is left out.
    /// </summary>
    static unsafe RenderTexture2D LoadColorTarget(int width, int height)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id == 0) return t;
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (complete && t.Texture.Id != 0) return t;
        Raylib.UnloadRenderTexture(t);
        return default;
    }

    /// <summary>Writes the kept frame as an opaque PNG through the safe writer: a reader never sees half a picture, and only a regular file (or nothing) is replaced.</summary>
    public unsafe void WritePng(string path)
    {
        if (!hasFrame) throw new InvalidOperationException("no frame has been drawn yet");
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Data is null || image.Width != Width || image.Height != Height || image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException("the frame could not be read back");
            int w = image.Width, h = image.Height;
            var rgb = new byte[w * h * 3];
            var src = (byte*)image.Data;
            // Texture rows run bottom to top; pictures run top to bottom.
            for (int y = 0; y < h; y++)
            {
                byte* row = src + (long)(h - 1 - y) * w * 4;
                int o = y * w * 3;
                for (int x = 0; x < w; x++)
                {
                    rgb[o + x * 3] = row[x * 4];
                    rgb[o + x * 3 + 1] = row[x * 4 + 1];
                    rgb[o + x * 3 + 2] = row[x * 4 + 2];
                }
            }
            SafeFile.Write(path, stream => new ImageWriter().WritePng(rgb, w, h, ColorComponents.RedGreenBlue, stream));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Copies a rectangle of the kept frame (lower left origin) into a texture at (destX, destY),
    /// clipped to both; false when no frame has been kept yet.
    /// </summary>
    public unsafe bool CopyInto(PictureTexture into, int x, int y, int width, int height, int destX, int destY)
    {
        if (!hasFrame) return false;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Data is null || image.Width != Width || image.Height != Height || image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException("the frame could not be read back");
            // The render texture's rows run bottom to top, as the texture's do.
            var pixels = new ReadOnlySpan<byte>(image.Data, Width * Height * 4);
            into.CopyFrom(pixels, Width, Height, x, y, width, height, destX, destY);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        hasFrame = false;
    }
}
