using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// Tells, before the window library is asked for a window, whether there is a display to open
/// it on. On Linux the window library (GLFW on X11) does not fail cleanly without one (the
/// process crashes), so the host asks X itself first: it opens and closes a connection. Being the
/// process's first call into the X library, it also makes that library safe to use from several
/// threads at once (the later checks run side by side), and keeps it loaded so that stays so.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return "the X11 library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
            return "the X11 library has no XOpenDisplay";
        // Recent X libraries do this by themselves; older ones need it before any other call.
        if (NativeLibrary.TryGetExport(x11, "XInitThreads", out nint initThreads)) _ = ((delegate* unmanaged<int>)initThreads)();
        nint display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened";
        _ = ((delegate* unmanaged<nint, int>)close)(display);
        return null;
    }
}
