using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// The monitors' work areas, read before the window opens, so that a remembered window is fitted
/// to them first: the window library knows the monitors only once it has opened a window, and a
/// window opened far larger than the screen can kill the process in the X library or take
/// gigabytes for its picture. On X11 it asks the display itself: the monitors from RandR (the
/// whole screen when RandR has none), each cut to the work area the window manager publishes
/// for the current desktop (<c>_NET_WORKAREA</c>: the screen less its panels), when it publishes
/// one. Elsewhere, or when the display cannot be asked, the list is empty.
/// </summary>
internal static unsafe class MonitorSurvey
{
    const nuint Cardinal = 6; // XA_CARDINAL
    const int RandrMonitorBytes = 56, RandrX = 20, RandrY = 24, RandrWidth = 28, RandrHeight = 32;

    /// <summary>The work area of each monitor, in the order of the display (empty when unknown).</summary>
    public static IReadOnlyList<MonitorArea> WorkAreas()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return [];
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return [];
        try
        {
            var open = (delegate* unmanaged<nint, nint>)Export(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)Export(x11, "XCloseDisplay");
            nint display = open(0);
            if (display == 0) return [];
            try { return Read(x11, display); }
            finally { _ = close(display); }
        }
        catch (EntryPointNotFoundException)
        {
            return [];
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    static List<MonitorArea> Read(nint x11, nint display)
    {
        var rootOf = (delegate* unmanaged<nint, nuint>)Export(x11, "XDefaultRootWindow");
        nuint root = rootOf(display);
        var monitors = RandrMonitors(display, root);
        if (monitors.Count == 0)
        {
            var screenOf = (delegate* unmanaged<nint, int>)Export(x11, "XDefaultScreen");
            var widthOf = (delegate* unmanaged<nint, int, int>)Export(x11, "XDisplayWidth");
            var heightOf = (delegate* unmanaged<nint, int, int>)Export(x11, "XDisplayHeight");
            int screen = screenOf(display);
            int w = widthOf(display, screen), h = heightOf(display, screen);
            if (w > 0 && h > 0) monitors.Add(new MonitorArea(0, 0, w, h));
        }
        if (WorkArea(x11, display, root) is { } work)
            for (int i = 0; i < monitors.Count; i++) monitors[i] = Cut(monitors[i], work);
        return monitors;
    }

    /// <summary>The part of the monitor inside the work area (the whole monitor when they do not meet).</summary>
    public static MonitorArea Cut(MonitorArea monitor, MonitorArea work)
    {
        int left = Math.Max(monitor.X, work.X), top = Math.Max(monitor.Y, work.Y);
        long right = Math.Min((long)monitor.X + monitor.Width, (long)work.X + work.Width);
        long bottom = Math.Min((long)monitor.Y + monitor.Height, (long)work.Y + work.Height);
        if (right <= left || bottom <= top) return monitor;
        return new MonitorArea(left, top, (int)(right - left), (int)(bottom - top));
    }

    static List<MonitorArea> RandrMonitors(nint display, nuint root)
    {
        var list = new List<MonitorArea>();
        // Loaded for good: the extension hooks its own code into closing the display, so it must stay.
        if (!NativeLibrary.TryLoad("libXrandr.so.2", out nint randr)) return list;

        if (!NativeLibrary.TryGetExport(randr, "XRRGetMonitors", out nint get) || !NativeLibrary.TryGetExport(randr, "XRRFreeMonitors", out nint free)
            || !NativeLibrary.TryGetExport(randr, "XRRQueryExtension", out nint query))
            return list;
        int eventBase, errorBase;
        // A display without the extension would answer the request with an error that ends the process.
        if (((delegate* unmanaged<nint, int*, int*, int>)query)(display, &eventBase, &errorBase) == 0) return list;
        int count;
        byte* monitors = ((delegate* unmanaged<nint, nuint, int, int*, byte*>)get)(display, root, 1, &count);
        if (monitors == null) return list;
        for (int i = 0; i < count; i++)
        {
            byte* m = monitors + i * RandrMonitorBytes;
            int w = *(int*)(m + RandrWidth), h = *(int*)(m + RandrHeight);
            if (w > 0 && h > 0) list.Add(new MonitorArea(*(int*)(m + RandrX), *(int*)(m + RandrY), w, h));
        }
            ((delegate* unmanaged<byte*, void>)free)(monitors);
        return list;
    }

    /// <summary>The current desktop's work area the window manager publishes, or null (no window manager, or one that publishes none).</summary>
    static MonitorArea? WorkArea(nint x11, nint display, nuint root)
    {
        var atom = (delegate* unmanaged<nint, byte*, int, nuint>)Export(x11, "XInternAtom");
        nuint workArea, desktop;
        fixed (byte* name = "_NET_WORKAREA\0"u8) workArea = atom(display, name, 1);
        fixed (byte* name = "_NET_CURRENT_DESKTOP\0"u8) desktop = atom(display, name, 1);
        if (workArea == 0) return null;
        var areas = Cardinals(x11, display, root, workArea);
        long current = desktop != 0 && Cardinals(x11, display, root, desktop) is [var d, ..] ? d : 0;
        if (areas.Length < (current + 1) * 4) return null;
        int at = (int)current * 4;
        if (areas[at + 2] <= 0 || areas[at + 3] <= 0 || areas[at + 2] > int.MaxValue || areas[at + 3] > int.MaxValue) return null;
        return new MonitorArea((int)areas[at], (int)areas[at + 1], (int)areas[at + 2], (int)areas[at + 3]);
    }

    /// <summary>A root window property of 32-bit numbers (the X library hands each in a C long).</summary>
    static long[] Cardinals(nint x11, nint display, nuint root, nuint property)
    {
        var get = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)Export(x11, "XGetWindowProperty");
        var xfree = (delegate* unmanaged<void*, int>)Export(x11, "XFree");
        nuint type, items, after;
        int format;
        byte* data = null;
        if (get(display, root, property, 0, 1024, 0, Cardinal, &type, &format, &items, &after, &data) != 0 || data == null) return [];
        try
        {
            if (format != 32 || type != Cardinal) return [];
            var values = new long[(int)Math.Min(items, 1024u)];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            _ = xfree(data);
        }
    }

    static nint Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out nint f) ? f : throw new EntryPointNotFoundException(name);
}
