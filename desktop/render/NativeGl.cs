using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Render;

/// <summary>
/// Draw-library calls the C# binding does not expose: copying a rectangle from the bound read
/// framebuffer to the bound draw framebuffer (GPU side, resolving multisampling on the way), and
/// handing the commands so far to the driver.
/// </summary>
internal static unsafe partial class NativeGl
{
    // The window library keeps its loaded GL entry points in exported variables (where its build
    // exports them, as on Linux); without one, a flush is simply left out.
    static readonly nint flushSlot = FindSlot("glad_glFlush");

    static nint FindSlot(string name)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(NativeGl).Assembly, null, out var library)) return 0;
            return NativeLibrary.TryGetExport(library, name, out var slot) ? slot : 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Sends what is queued to the driver without waiting (glFlush): the software rasteriser starts
    /// filling those pixels on its own threads while the frame's later work is prepared.
    /// </summary>
    public static void Flush()
    {
        if (flushSlot == 0) return;
        // The loader fills the variable when the window opens, so it is read at each call.
        var f = *(delegate* unmanaged[Cdecl]<void>*)flushSlot;
        if (f is not null) f();
    }

    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Framebuffer = 0x8D40;
    public const int ColorBufferBit = 0x4000;

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
