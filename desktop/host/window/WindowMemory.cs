using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// Keeps the window's size, place, fullscreen and monitor between runs: on opening it puts the
/// window back as <see cref="WindowPlacementFile"/> remembers it (fitted onto the monitors there are
/// now), while the game runs it notes the window's place whenever it is an ordinary window (not
/// fullscreen, not minimised), and on closing it writes that down with whether it was fullscreen.
/// Without a data folder nothing is read or written.
/// </summary>
internal sealed class WindowMemory
{
    readonly string? path;
    readonly ILogger log;
    WindowPlacement last;
    bool known;
    bool saveTried;
    IReadOnlyList<MonitorArea> workAreas = [];

    public WindowMemory(string? dataFolder, ILogger log)
    {
        path = dataFolder is null ? null : WindowPlacementFile.PathIn(dataFolder);
        this.log = log;
    }

    /// <summary>
    /// The size to open the window at: the remembered one fitted to the monitors' work areas
    /// <paramref name="workAreas"/> (read before the window opens), else the default. A file
    /// whose window cannot be fitted — the work area smaller than the smallest playable window —
    /// is ignored with one line. Where the work areas cannot be read before the window opens, it
    /// opens no larger than the default, and is fitted once the window library knows the monitors.
    /// </summary>
    public (int Width, int Height) OpeningSize(IReadOnlyList<MonitorArea> workAreas, int defaultWidth, int defaultHeight, int minWidth, int minHeight)
    {
        this.workAreas = workAreas;
        if (path is null || WindowPlacementFile.Load(path, log) is not { } p) return (defaultWidth, defaultHeight);
        if (workAreas.Count == 0)
        {
            last = p;
            known = true;
            return (Math.Clamp(p.Width, minWidth, defaultWidth), Math.Clamp(p.Height, minHeight, defaultHeight));
        }
        var fit = WindowFit.Fit(p, workAreas, minWidth, minHeight);
        if (fit.Width < minWidth || fit.Height < minHeight)
        {
            var area = workAreas[fit.Monitor];
            log.LogWarning("The window's place in '{Path}' is ignored: the monitor's work area ({AreaWidth}×{AreaHeight}) is smaller than the smallest window the game is played in ({MinWidth}×{MinHeight}); the window opens as on a first run",
                path, area.Width, area.Height, minWidth, minHeight);
            return (defaultWidth, defaultHeight);
        }
        Said(p, fit);
        last = fit;
        known = true;
        return (fit.Width, fit.Height);
    }

    /// <summary>After the window opened: moves it where it was (onto a monitor), and fullscreen when it was.</summary>
    public void Restore(int minWidth, int minHeight)
    {
        if (!known) { Track(); return; }
        var monitors = workAreas.Count > 0 ? workAreas : Monitors();
        var fit = WindowFit.Fit(last, monitors, minWidth, minHeight);
        Said(last, fit);
        Raylib.SetWindowSize(fit.Width, fit.Height);
        Raylib.SetWindowPosition(fit.X, fit.Y);
        last = fit with { Fullscreen = false };
        if (fit.Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    void Said(WindowPlacement wanted, WindowPlacement fit)
    {
        if (fit.X != wanted.X || fit.Y != wanted.Y || fit.Width != wanted.Width || fit.Height != wanted.Height)
            log.LogInformation("The remembered window ({Width}×{Height} at {X},{Y}) did not fit the monitors there are now; it opens {FitWidth}×{FitHeight} at {FitX},{FitY}",
                wanted.Width, wanted.Height, wanted.X, wanted.Y, fit.Width, fit.Height, fit.X, fit.Y);
    }

    /// <summary>Notes where the window is, while it is an ordinary window (once a frame; a few cheap calls).</summary>
    public void Track()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen()) return;
        Vector2 at = Raylib.GetWindowPosition();
        var now = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false, Raylib.GetCurrentMonitor());
        // Said when it changes (a move or a resize ends up here once a frame while it lasts).
        if (!known || now != last) log.LogDebug("the window is {Width}×{Height} at {X},{Y}", now.Width, now.Height, now.X, now.Y);
        last = now;
        known = true;
    }

    /// <summary>What would be written now.</summary>
    public WindowPlacement Current => last with
    {
        Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen(),
        Monitor = Raylib.GetCurrentMonitor(),
    };

    /// <summary>
    /// Writes the window's place (before the window closes; once). False when it could not be
    /// kept: the file could not be written, or there is no data folder to keep it in.
    /// </summary>
    public bool Save()
    {
        if (saveTried) return Saved;
        saveTried = true;
        if (!known) return Saved = true;
        if (path is null) return Saved = false;
        var p = Current;
        Saved = WindowPlacementFile.Save(path, p, log);
        if (Saved)
            log.LogInformation("Window {Width}×{Height} at {X},{Y}{Fullscreen} on monitor {Monitor} saved for the next run",
                p.Width, p.Height, p.X, p.Y, p.Fullscreen ? ", fullscreen," : "", p.Monitor);
        return Saved;
    }

    /// <summary>Whether the last <see cref="Save"/> kept the window's place.</summary>
    public bool Saved { get; private set; } = true;

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new MonitorArea((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }
}
