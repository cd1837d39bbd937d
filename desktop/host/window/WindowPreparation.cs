using Tallyshot.Desktop.Render.Text;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// The window's slow preparations, started on other threads as the run begins, so they go on
/// while the log, the game and its services are set up: the display and OpenGL checks (each
/// opens its own connection to the display, and nothing else talks to the display until the
/// window opens, which waits for them), the monitors' work areas (so a remembered window is
/// fitted to them before it opens) and the interface font's rasterising (no graphics device
/// needed; only its upload waits for the window). Neither touches the game, so the run is the
/// same whether they finish early or late.
/// </summary>
internal sealed class WindowPreparation
{
    readonly Task<(string? Display, string? Gl, IReadOnlyList<MonitorArea> WorkAreas)> checks;
    readonly Task<FontPicture> font;

    WindowPreparation(Task<(string? Display, string? Gl, IReadOnlyList<MonitorArea> WorkAreas)> checks, Task<FontPicture> font)
    {
        this.checks = checks;
        this.font = font;
    }

    /// <summary>Starts the checks and the font's preparation.</summary>
    public static WindowPreparation Start(string fontPath) => new(
        Task.Run(static () => DisplayCheck.Problem() is { } display
            ? (display, (string?)null, (IReadOnlyList<MonitorArea>)[])
            : ((string?)null, GlCheck.Problem(), MonitorSurvey.WorkAreas())),
        Task.Run(() => FontAtlas.Prepare(fontPath)));

    /// <summary>Why no window can be opened on this display, or null (waits for the check).</summary>
    public string? DisplayProblem => checks.GetAwaiter().GetResult().Display;

    /// <summary>Why the graphics driver cannot draw the game, or null (waits for the check; asked only when there is a display).</summary>
    public string? GlProblem => checks.GetAwaiter().GetResult().Gl;

    /// <summary>The monitors' work areas as the display has them before the window opens (empty when unknown; waits for the check).</summary>
    public IReadOnlyList<MonitorArea> WorkAreas => checks.GetAwaiter().GetResult().WorkAreas;

    /// <summary>Waits until both preparations have ended, whatever their outcome.</summary>
    public void Settle()
    {
        try { Task.WaitAll(checks, font); }
        catch (AggregateException) { } // each failure was already met where its result is read, or does not matter now
    }

    /// <summary>The rasterised interface font (waits for it).</summary>
    public FontPicture Font => font.GetAwaiter().GetResult();
}
