using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>
/// Counts the primary mouse button's presses and releases as the window system reports them,
/// between two frames. The window library keeps only whether the button is down when the frame
/// begins, so a click whose press and release both arrive between two frames (a touchpad tap, a
/// click sent by an automation tool) would vanish. The hook sits in front of the library's own
/// button handler (which still gets every event): it finds the handler's setter in the library's
/// symbol table, checks the table against an exported function, and installs itself. Where that
/// is not possible (another system, a stripped library) the game runs as before and says so in
/// the log.
/// </summary>
internal static unsafe class MouseButtonHook
{
    static delegate* unmanaged<nint, int, int, int, void> previous;
    static int presses, releases;

    /// <summary>
    /// Installs the hook on the open window (a window opened later in the same process gets its
    /// own); false, with a log line, where it cannot.
    /// </summary>
    public static bool Install(ILogger log)
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                log.LogInformation("quick clicks between frames are not counted on this system");
                return false;
            }
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                log.LogInformation("quick clicks between frames are not counted: no window");
                return false;
            }
            if (!FindSetter(out var setter, out string why))
            {
                log.LogInformation("quick clicks between frames are not counted: {Reason}", why);
                return false;
            }
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setter;
            var before = set(window, &OnButton);
            // The library's own handler is the same function for every window; never chain to ourselves.
            delegate* unmanaged<nint, int, int, int, void> ours = &OnButton;
            if ((nint)before != (nint)ours) previous = before;
            presses = releases = 0;
            log.LogInformation("quick clicks between frames are counted");
            return true;
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "quick clicks between frames are not counted");
            return false;
        }
    }

    /// <summary>Whether the primary button went down and went up since the last call.</summary>
    public static void Take(out bool pressed, out bool released)
    {
        pressed = presses > 0;
        released = releases > 0;
        presses = releases = 0;
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1) presses++;
            else if (action == 0) releases++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The address of the library's button-handler setter, from its symbol table, checked against a known export.</summary>
    static bool FindSetter(out nint setter, out string why)
    {
        setter = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "IsMouseButtonDown", out var known))
        {
            why = "the window library is not found";
            return false;
        }
        if (dladdr(known, out var info) == 0 || info.FileName == 0)
        {
            why = "the window library's file is not known";
            return false;
        }
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "IsMouseButtonDown");
        if (symbols is null || symbols[0] == 0 || symbols[1] == 0)
        {
            why = "the window library has no symbol table";
            return false;
        }
        if (info.Base + (nint)symbols[1] != known)
        {
            why = "the window library's symbol table does not match its code";
            return false;
        }
        setter = info.Base + (nint)symbols[0];
        why = "";
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, out DlInfo info);
}
