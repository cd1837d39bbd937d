using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tallyshot.Desktop.Ads;
using Tallyshot.Desktop.Audio;
using Tallyshot.Desktop.Host.Input;
using Tallyshot.Desktop.Host.Logging;
using Tallyshot.Desktop.Host.Run;
using Tallyshot.Desktop.Host.Services;
using Tallyshot.Desktop.Render;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Ads;
using Tallyshot.Platform.Services.Sharing;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// The game in a real window: a resizable portrait window that reads the input, runs the
/// engine's frame on the real clock, draws the scene, its interface and the overlays, plays the
/// sound, and quits on the window's close button, the pause card's quit button or a stop request.
/// Esc or P pauses and resumes, and so does losing the focus pause (<see cref="GamePause"/>): while
/// paused the game's frames do not run and do not count towards the frame limit. The share sheet
/// holds the game the same way. Esc (or a pad's B or Start) closes the overlay on top first — the
/// share sheet, or the game's own panel with a close button (the purchase panel, rate-us) — and
/// pauses only when none is open. F11 toggles fullscreen.
/// </summary>
internal sealed class WindowLoop : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = DefaultWidth / 2;
    public const int MinHeight = DefaultHeight / 2;
    public const string Title = "Tallyshot";

    readonly Renderer renderer;
    readonly RaylibAudioBackend audio;
    readonly OverlayList overlays;
    readonly Engine engine;
    readonly WindowInput input = new();
    readonly GamePause pause;
    readonly WindowMemory memory;
    readonly int fps;
    readonly ILogger log;
    bool closed;

    WindowLoop(Engine engine, Renderer renderer, RaylibAudioBackend audio, OverlayList overlays, int fps, WindowMemory memory)
    {
        this.memory = memory;
        this.engine = engine;
        this.renderer = renderer;
        this.audio = audio;
        this.overlays = overlays;
        this.fps = fps;
        renderer.KeepsEveryFrame = false;
        log = engine.CreateLogger("Window");
        pause = new GamePause(engine.CreateLogger("Pause"), audio.HoldAll, audio.ReleaseHeld);
        overlays.Add(new PauseCardOverlay(pause.Card));
    }

    /// <summary>The window's pause (for tests: to pause as a key would, and to read the card).</summary>
    public GamePause Pause => pause;

    /// <summary>What draws the frames (and keeps a copy of the last one for pictures).</summary>
    public Renderer Renderer => renderer;

    /// <summary>
    /// Opens the window and its renderer, with the checks and the font <paramref name="prepared"/>
    /// made ready beforehand; null and a reason when there is no display or drawing cannot be set up.
    /// </summary>
    public static WindowLoop? Open(Engine engine, int fps, OverlayList overlays, WindowPreparation prepared, out string? problem)
    {
        var log = engine.CreateLogger("Window");
        if (prepared.DisplayProblem is { } missing)
        {
            log.LogError("no display: {Reason}", missing);
            problem = "could not open a window: is a display (or Xvfb) available?";
            return null;
        }
        if (prepared.GlProblem is { } oldGl)
        {
            // Said once, on the console; the window library would crash the process on such a driver.
            log.LogDebug("no OpenGL {Major}.{Minor} context: {Reason}", GlCheck.Major, GlCheck.Minor, oldGl);
            problem = $"could not open a window: {oldGl}";
            return null;
        }
        problem = null;
        RaylibLog.RouteTo(log);
        var memory = new WindowMemory(engine.Options.DataFolder, log);
        // Fitted to the monitors before the window opens: one far larger than the screen can end
        // the process in the X library, or take gigabytes for its picture.
        var (width, height) = memory.OpeningSize(prepared.WorkAreas, DefaultWidth, DefaultHeight, MinWidth, MinHeight);
        // No multisampling: drawn in software (Mesa's llvmpipe) it costs more than half the frame.
        // High-DPI: on a screen that scales, the window's pixels are drawn one for one (its render
        // size), not a smaller picture blown up.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            string? said = RaylibLog.LastProblem;
            RaylibLog.Stop();
            problem = said is null ? "could not open a window: is a display (or Xvfb) available?" : $"could not open a window: {said}";
            return null;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        memory.Restore(MinWidth, MinHeight);
        if (Raylib.GetRenderWidth() != Raylib.GetScreenWidth())
            log.LogInformation("High-DPI screen: the {Width}×{Height} window is drawn at {PixelWidth}×{PixelHeight} pixels",
                Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Esc is read by the loop itself, so quitting goes through the same orderly exit as the close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(fps);
        MouseButtonHook.Install(log);
        LoadedLibraryPins.PinLoaded();
        try
        {
            var renderer = new Renderer(engine.CreateLogger("Renderer"), prepared.Font);
            // The sound device comes with the window; headless runs stay silent.
            AlsaQuiet.Install(engine.CreateLogger("Audio"));
            var audio = new RaylibAudioBackend(engine.CreateLogger("Audio"));
            engine.Audio.SetBackend(audio);
            LoadedLibraryPins.PinLoaded();
            return new WindowLoop(engine, renderer, audio, overlays, fps, memory);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "setting up drawing failed");
            Raylib.CloseWindow();
            RaylibLog.Stop();
            problem = $"could not set up drawing in the window: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// Runs frames until the limit, a quit or a stop request; returns how many ran. When
    /// <paramref name="screenshot"/> is given, the last frame is saved there as PNG (a quit before
    /// the limit draws one more picture of the final state to save); <paramref name="saved"/> says
    /// whether that worked.
    /// </summary>
    public int Run(LoopControl control, string? screenshot, out bool saved)
    {
        saved = false;
        int frames = 0;
        bool captured = false;
        var times = FrameTimeLog.FromEnvironment(control.FrameLimit == int.MaxValue ? null : control.FrameLimit);
        while (!control.Finished(frames))
        {
            times?.FrameStart(engine, Raylib.GetFrameTime());
            if (times?.DrawListNow is { } drawList) { renderer.RecordNextFrame(drawList); times.DrawListDone(); }
            input.ReadKeyPresses();
            memory.Track();
            if (Raylib.WindowShouldClose()) break;
            if (input.FullscreenPressed) Raylib.ToggleBorderlessWindowed();
            try
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                if (!PauseLetsFrameRun(w, h, control.Replay is not null))
                {
                    if (pause.QuitRequested) break;
                    DrawPaused(w, h);
                    continue;
                }
                if (Sheet is { State.IsShowing: true } sheet)
                {
                    if (control.Replay is not null) ShareSheet.CloseForReplay(engine);
                    else
                    {
                        HeldBySheet(sheet, w, h);
                        continue;
                    }
                }
                float dt = Raylib.GetFrameTime();
                bool capture = screenshot is not null && frames + 1 == control.FrameLimit;
                control.Recorder?.BeginInput(engine);
                // A replay's input and frame times stand in for the mouse, the keys and the clock.
                if (control.Replay is { } replay) dt = replay.Apply(engine);
                else
                {
                    input.Read(engine, w, h, dt);
                    control.Autoplayer?.BeforeFrame(engine);
                    control.BeforeFrame?.Invoke(engine);
                }
                control.Recorder?.Capture(engine, dt);
                engine.BeginFrame(dt);
                bool ok = Draw(w, h, capture ? screenshot : null);
                if (capture) { captured = true; saved = ok; }
                engine.EndFrame();
                audio.Update();
                control.AfterFrame?.Invoke();
                control.FrameSucceeded();
            }
            catch (Exception ex)
            {
                if (!control.FrameFailed(engine, ex)) break;
            }
            frames++;
        }
        if (screenshot is not null && !captured)
        {
            try { saved = Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), screenshot); }
            catch (Exception ex) { engine.ReportError("drawing the final picture failed", ex); }
        }
        if (times?.Write() is { } problem) engine.CreateLogger("Window").LogError("Writing the frame times failed: {Problem}", problem);
        return frames;
    }

    /// <summary>The share sheet the game was given, when it is the window's own.</summary>
    ShareSheet? Sheet => engine.Services.TryGet<IShareSheet>() as ShareSheet;

    /// <summary>
    /// The keys, the focus and the pointer for the pause; whether the game's frame runs now. Esc
    /// goes first to the overlay on top: the share sheet (which then takes it in its own frame),
    /// or a game panel with a close button, which gets it as a Cancel in its next frame.
    /// </summary>
    bool PauseLetsFrameRun(int w, int h, bool replaying)
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        var pointer = Renderer.WindowToLogical(Raylib.GetMousePosition(), w, h);
        bool down = false, up = false;
        bool escape = input.EscapePressed;
        if (pause.IsPaused)
        {
            // The card takes the clicks made while paused (quick ones too), so none of them
            // reaches the game when it resumes.
            MouseButtonHook.Take(out bool pressed, out bool released);
            down = pressed || Raylib.IsMouseButtonPressed(MouseButton.Left);
            up = released || Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        else if (escape && Sheet is { State.IsShowing: true } && !replaying) escape = false;
        else if (escape && !replaying && engine.Services.TryGet<IAdNetwork>() is SponsorNetwork { Overlay.IsShowing: true })
        {
            // The sponsor on top: Esc is its close button, in the next frame.
            engine.Input.AddCommand(UICommand.Cancel);
            log.LogInformation("Esc closes the sponsor");
            escape = false;
        }
        else if (escape && !replaying && !engine.UI.Blocked && engine.UI.Focus.CanCancel())
        {
            engine.Input.AddCommand(UICommand.Cancel);
            log.LogInformation("Esc closes the panel on top");
            escape = false;
        }
        bool runs = pause.Frame(escape, input.PausePressed, focused, pointer, down, up);
        if (!pause.IsPaused) return runs;
        // The keys work the card; what they did stays with it.
        bool resumed = false;
        for (int i = 0; i < input.Commands.Count && !resumed; i++) resumed = pause.Command(input.Commands[i]);
        input.TakeCommands();
        return resumed;
    }

    /// <summary>A frame of the window while the share sheet holds the game: the sheet takes the pointer and the keys (Esc closes it), and the game stands still under it.</summary>
    void HeldBySheet(ShareSheet sheet, int w, int h)
    {
        var pointer = Renderer.WindowToLogical(Raylib.GetMousePosition(), w, h);
        MouseButtonHook.Take(out bool pressed, out bool released);
        bool down = pressed || Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool up = released || Raylib.IsMouseButtonReleased(MouseButton.Left);
        Span<UICommand> keys = stackalloc UICommand[InputState.MaxCommands + 1];
        int n = 0;
        for (int i = 0; i < input.Commands.Count && n < InputState.MaxCommands; i++) keys[n++] = input.Commands[i];
        if (input.EscapePressed) keys[n++] = UICommand.Cancel;
        input.TakeCommands();
        sheet.HeldFrame(Raylib.GetFrameTime(), pointer, down, up, keys[..n]);
        DrawPaused(w, h);
    }

    /// <summary>A frame of the paused game: the last scene as it stands, with the pause card over it. Uncapped, it waits a sixtieth of a second, so a pause does not spin the processor.</summary>
    void DrawPaused(int w, int h)
    {
        Draw(w, h, null);
        if (fps <= 0) Raylib.WaitTime(1.0 / 60.0);
    }

    /// <summary>Draws one picture: scene, interface, overlays; saved to <paramref name="screenshot"/> before it is shown, when given.</summary>
    bool Draw(int w, int h, string? screenshot)
    {
        bool saved = false;
        Raylib.BeginDrawing();
        try
        {
            renderer.SafeColours = PlayerSettings.SafePaletteOn;
            renderer.Draw(engine, w, h);
            overlays.DrawAll(engine, w, h);
            if (screenshot is not null)
            {
                // The picture includes the overlays (a sponsor card shown at the last frame).
                renderer.KeepFrame();
                saved = renderer.SaveScreenshot(screenshot);
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
        return saved;
    }

    /// <summary>Writes the window's place for the next run, while the window is still open (once); false when it could not be kept.</summary>
    public bool SavePlacement() => memory.Save();

    /// <summary>Closes the renderer and the window (after the engine has saved what it must).</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        memory.Save();
        overlays.DisposeAll();
        renderer.Dispose();
        engine.Audio.SetBackend(null);
        audio.Dispose();
        Raylib.CloseWindow();
        RaylibLog.Stop();
    }
}
