using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// Tells, before the window library is asked for a window, whether the graphics driver can give
/// the OpenGL 3.3 core context the game draws with. Asked for one the driver cannot give, the
/// window library (GLFW under raylib, on X11) crashes the process instead of failing, so the host
/// asks GLX itself first: it makes such a context on the display, without a window, and frees it.
/// </summary>
internal static unsafe class GlCheck
{
    public const int Major = 3, Minor = 3;

    const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 0x1, GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDoubleBuffer = 5;
    const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreBit = 0x1;

    static volatile bool errorSeen;
    static nint checkedDisplay;

    /// <summary>Null when a 3.3 context can be made (or the question cannot be asked here: the window library then decides); otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl)) return "the OpenGL library (libGL.so.1) is not installed";
        // Both libraries stay loaded: the window library opens them next, and loading the driver twice would slow the start.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out nint defaultScreen) || !NativeLibrary.TryGetExport(x11, "XSync", out nint sync)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out nint setHandler) || !NativeLibrary.TryGetExport(x11, "XFree", out nint free)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out nint choose) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out nint procAddress)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out nint destroy))
            return null;
        nint display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return null; // no display: the display check reports that
        try
        {
            int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
            int* fbAttribs = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            int count = 0;
            nint* configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)choose)(display, screen, fbAttribs, &count);
            if (configs is null || count == 0) return "the display offers no OpenGL drawing surface";
            try
            {
                nint create;
                fixed (byte* name = "glXCreateContextAttribsARB"u8) create = ((delegate* unmanaged<byte*, nint>)procAddress)(name);
                if (create == 0) return Refusal;
                int* ctxAttribs = stackalloc int[] { GlxContextMajor, Major, GlxContextMinor, Minor, GlxContextProfileMask, GlxContextCoreBit, 0 };
                errorSeen = false;
                checkedDisplay = display;
                // The driver answers an unsupported version with an X error; caught here, it does not end the process.
                // The handler serves the whole process while it is set: only this connection's errors count.
                nint previous = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)setHandler)(&OnXError);
                nint context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(display, configs[0], 0, 1, ctxAttribs);
                _ = ((delegate* unmanaged<nint, int, int>)sync)(display, 0);
                _ = ((delegate* unmanaged<nint, nint>)setHandler)(previous);
                if (context != 0) ((delegate* unmanaged<nint, nint, void>)destroy)(display, context);
                return context == 0 || errorSeen ? Refusal : null;
            }
            finally
            {
                _ = ((delegate* unmanaged<void*, int>)free)(configs);
            }
        }
        finally
        {
            // The driver the check brought in stays loaded: closing the display unloads it, yet
            // this thread keeps the driver's per-thread data, whose clean-up at the thread's end
            // would then land in unmapped memory (a crash at exit when no window follows).
            LoadedLibraryPins.PinLoaded();
            _ = ((delegate* unmanaged<nint, int>)close)(display);
        }
    }

    static string Refusal => $"the graphics driver offers no OpenGL {Major}.{Minor}, which the game draws with";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnXError(nint display, nint errorEvent)
    {
        if (display == checkedDisplay) errorSeen = true;
        return 0;
    }
}
