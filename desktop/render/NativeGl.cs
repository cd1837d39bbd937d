using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Render;

/// <summary>
/// The one draw-library call the C# binding exposes without its arguments: copying a rectangle
/// from the bound read framebuffer to the bound draw framebuffer (GPU side, resolving
/// multisampling on the way).
/// </summary>
internal static partial class NativeGl
{
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Framebuffer = 0x8D40;
    public const int ColorBufferBit = 0x4000;

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
