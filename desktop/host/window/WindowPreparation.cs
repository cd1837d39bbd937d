using Tallyshot.Desktop.Host.Run;
using Tallyshot.Desktop.Render.Text;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// The window's slow preparations, started on other threads as the run begins, so they go on
/// while the log, the game and its services are set up: the display check, then side by side the
/// OpenGL check and the monitors' work areas (so a remembered window is fitted to them before it
/// opens; each opens its own connection to the display, and the window, which opens only once
/// both have ended, is the next to talk to it), and the interface font's rasterising (no graphics
/// device needed; only its upload waits for the window). None touches the game, so the run is
/// the same whether they finish early or late.
/// </summary>
internal sealed class WindowPreparation
{
    readonly Task<string?> display;
    readonly Task<string?> gl;
    readonly Task<IReadOnlyList<MonitorArea>> workAreas;
    readonly Task<FontPicture> font;

    WindowPreparation(Task<string?> display, Task<string?> gl, Task<IReadOnlyList<MonitorArea>> workAreas, Task<FontPicture> font)
    {
        this.display = display;
        this.gl = gl;
        this.workAreas = workAreas;
        this.font = font;
    }

    /// <summary>Starts the checks and the font's preparation.</summary>
    public static WindowPreparation Start(string fontPath)
    {
        var display = Task.Run(DisplayCheck.Problem);
        // The driver's check is the slowest step before the window (it loads the driver), so the
        // monitors are asked meanwhile rather than after it.
        return new(display,
            Task.Run(async () => await display.ConfigureAwait(false) is null ? CheckGl() : null),
            Task.Run(async () => await display.ConfigureAwait(false) is null ? MonitorSurvey.WorkAreas() : (IReadOnlyList<MonitorArea>)[]),
            Task.Run(() => FontAtlas.Prepare(fontPath)));
    }

    /// <summary>The OpenGL check, whose context is a whole second driver: its heap pages go back once it is freed.</summary>
    static string? CheckGl()
    {
        var problem = GlCheck.Problem();
        NativeHeap.Trim();
        return problem;
    }

    /// <summary>Why no window can be opened on this display, or null (waits for the check).</summary>
    public string? DisplayProblem => display.GetAwaiter().GetResult();

    /// <summary>Why the graphics driver cannot draw the game, or null (waits for the check; asked only when there is a display).</summary>
    public string? GlProblem => gl.GetAwaiter().GetResult();

    /// <summary>The monitors' work areas as the display has them before the window opens (empty when unknown; waits for the survey).</summary>
    public IReadOnlyList<MonitorArea> WorkAreas => workAreas.GetAwaiter().GetResult();

    /// <summary>Waits until every preparation has ended, whatever its outcome.</summary>
    public void Settle()
    {
        try { Task.WaitAll(display, gl, workAreas, font); }
        catch (AggregateException) { } // each failure was already met where its result is read, or does not matter now
    }

    /// <summary>The rasterised interface font (waits for it).</summary>
    public FontPicture Font => font.GetAwaiter().GetResult();
}
