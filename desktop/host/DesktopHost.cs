using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tallyshot.Desktop.Ads;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host.Logging;
using Tallyshot.Desktop.Host.Replay;
using Tallyshot.Desktop.Host.Run;
using Tallyshot.Desktop.Host.Services;
using Tallyshot.Desktop.Host.Window;
using Tallyshot.Desktop.Render;
using Tallyshot.Desktop.Render.Capture;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;
using Tallyshot.Platform.Services;
using Tallyshot.Platform.Services.Ads;
using Tallyshot.Platform.Services.Analytics;
using Tallyshot.Platform.Services.Links;
using Tallyshot.Platform.Services.Sharing;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// One run of the desktop executable: checks the files the command line names, finds the data
/// folder, sets up the console and file log, starts the game, runs it in a window or headless,
/// and at exit saves the preferences and writes what the command line asked for (screenshot,
/// scene dump, summary line). What could not be saved is said: once in the window (the toast),
/// in the summary line, on the console and in the exit status.
/// </summary>
public sealed class DesktopHost
{
    readonly HostOptions options;
    readonly TextWriter stdout;
    readonly TextWriter stderr;
    readonly StopSignal stop;
    string? dataProblem;
    string? logProblem;
    LogFile? logFile;
    bool noDataFolder;
    FileAnalytics? analytics;
    AdsFill ads;
    InputReplay? replay;
    InputRecorder? recorder;
    string? replayFolder;
    bool replayNotKept;
    bool started;

    public DesktopHost(HostOptions options, TextWriter stdout, TextWriter stderr, StopSignal stop)
    {
        this.options = options;
        this.stdout = stdout;
        this.stderr = stderr;
        this.stop = stop;
    }

    public HostOptions Options => options;
    /// <summary>Runs before each frame of either loop (after the built-in player): for tests, to slow the loop or to act as a player.</summary>
    internal Action<Engine>? BeforeFrame { get; init; }
    /// <summary>Recent log lines the running game keeps in memory.</summary>
    internal const int InMemoryLogLines = 400;

    /// <summary>Managed bytes the run's input recording holds (it grows with the run up to its cap); 0 when nothing is recorded.</summary>
    internal long RecordingBytes => recorder?.BufferBytes ?? 0;
    /// <summary>What the window draws over the game; desktop services add theirs (also reachable as a service).</summary>
    public OverlayList Overlays { get; } = new();
    /// <summary>When each step of this run's start was reached (logged once the menu is up).</summary>
    public StartupTimeline Startup { get; } = StartupTimeline.ForThisProcess();

    /// <summary>Runs the game to the end; returns the exit status.</summary>
    public int Run()
    {
        // The window's checks, its font and the game's content go on in the background from the
        // first moment, while the replay is read, the data folder made ready and the game started.
        var windowPreparation = options.Headless ? null : WindowPreparation.Start(Renderer.FontPath);
        if (!options.Headless) _ = ContentWarmUp.Start();
        try { return Run(windowPreparation); }
        // The font is rasterised in the window library's native code: a run that ends early (a bad
        // option, no display, too old a GL, a start that failed) waits for it, since a process that
        // exits under a thread still inside that library can crash on the way out.
        finally { windowPreparation?.Settle(); }
    }

    int Run(WindowPreparation? windowPreparation)
    {
        // A replay is read and checked whole before anything else: a bad one is never half played.
        if (options.Replay is not null)
        {
            replay = InputReplay.Read(options.Replay, out string? replayProblem);
            if (replay is null)
            {
                stderr.WriteLine($"tallyshot: --replay: {replayProblem}");
                stderr.Flush();
                return ExitCodes.BadOptions;
            }
        }
        long seed = replay?.Seed ?? options.Seed ?? DateTime.UtcNow.Ticks;
        ads = replay?.Ads ?? options.Ads;
        // A file that cannot be written is found now, not after the whole run.
        if ((OutputProblem("--dump", options.Dump) ?? OutputProblem("--screenshot", options.Screenshot) ?? OutputProblem("--record", options.Record)) is { } bad)
        {
            stderr.WriteLine($"tallyshot: {bad}");
            stderr.Flush();
            return ExitCodes.BadOptions;
        }
        string? data = DataFolder.Prepare(DataFolder.Locate(options.DataDir), out dataProblem);
        try
        {
            return Run(seed, data, windowPreparation);
        }
        finally
        {
            windowPreparation?.Settle();
            if (replayFolder is not null) ReplaySetup.RemoveFolder(replayFolder);
            // Everything is saved: a stop signal from now on may end the process at once.
            stop.Finished();
        }
    }

    int Run(long seed, string? data, WindowPreparation? windowPreparation)
    {
        // The console's writer is made on another thread while the game starts (see ConsoleLogProvider).
        using var console = options.Verbose
            ? new ConsoleLogProvider(LogLevel.Information)
            : new ConsoleLogProvider(LogLevel.Warning, GameSetup.ProgressLogCategories);
        using var file = data is null ? null
            : LogFile.Open(LogFile.PathIn(data), options.Verbose ? LogLevel.Debug : LogLevel.Information, LogFileLimits.Default, out logProblem);
        logFile = file;
        noDataFolder = data is null;
        ILoggerProvider[] providers = file is null ? [console] : [console, file];

        GameDriver driver;
        try
        {
            // A replay plays in a folder of its own that holds the progress the recorded run started
            // from, so watching it neither reads nor changes the player's own progress.
            string? gameFolder = data;
            if (replay is not null && !replay.NoDataFolder)
            {
                gameFolder = replayFolder = ReplaySetup.MakeFolder(replay.Prefs);
                // A process ended before its orderly exit (a signal past the save's bound) still removes it.
                string made = replayFolder;
                stop.CleanUp = () => ReplaySetup.RemoveFolder(made);
            }
            else if (replay is not null) gameFolder = null;
            else if (data is not null || options.Record is not null)
                recorder = new InputRecorder(seed, ads, window: !options.Headless, options.Autoplay, data is not null, ReplaySetup.ReadPrefs(data), options.Palette);
            driver = GameDriver.Start(new EngineOptions
            {
                DataFolder = gameFolder,
                Seed = seed,
                LoggerProviders = providers,
                // Nothing in the executable reads the log back, and the file keeps every line: the
                // book in memory holds only the last few, not thousands of lines of a long session.
                LogBookLines = InMemoryLogLines,
                Version = GameVersion.Text,
            });
        }
        catch (Exception ex)
        {
            file?.CreateLogger("Host").LogCritical(ex, "the game could not start");
            return Fail($"the game could not start: {ex.Message}");
        }

        Startup.Mark("game");
        var engine = driver.Engine;
        var log = engine.CreateLogger("Host");
        try
        {
            // The version and the run's set-up are the log's first line, so a log sent in says what made it.
            log.LogInformation("Tallyshot {Version} starting: seed {Seed}, data folder {Folder}, {Mode}, ads {Ads}",
                GameVersion.Text, seed, data ?? "(none)", options.Headless ? "headless" : "window", ads);
            if (dataProblem is not null) log.LogError("{Problem}; playing on with nothing saved", dataProblem);
            if (logProblem is not null) log.LogWarning("{Problem}; logging to the console only", logProblem);
            if (replay is not null)
                log.LogInformation("replaying {File}: {Frames} frames recorded {Where}{Cut}", options.Replay, replay.FrameCount,
                    replay.RecordedInWindow ? "in the window" : "headless",
                    !replay.Ended ? " (the recording has no end: its run was killed or crashed; the frames it holds are played)"
                    : replay.CutAtLimit ? " (the recording was cut at its size limit)" : "");
            else if (recorder is not null && data is not null)
            {
                // The input is written as the run goes, so a run that is killed or crashes keeps it too.
                recorder.Flight = ReplayFlight.Begin(data, recorder, log);
                if (recorder.Flight is not null)
                    log.LogInformation("this run's input is kept in {File} (the run before it in {Previous})",
                        ReplayKeeper.LastPath(data), ReplayKeeper.PreviousName);
                else replayNotKept = true;
            }
            RegisterServices(engine);
            if ((replay is null ? options.Palette : replay.Palette) is { } look) PlayerSettings.UseSafePalette(look == PaletteLook.Safe);
            return Play(driver, log, windowPreparation);
        }
        catch (Exception ex)
        {
            stop.Seen();
            // A fault outside the frames (setting up a service, closing the window): say so plainly, keep the details in the log.
            log.LogCritical(ex, "the game failed");
            return Fail($"the game failed: {ex.Message} (details in the log)");
        }
        finally
        {
            recorder?.Flight?.Dispose();
            if (stop.Ignored > 0) log.LogInformation("{Count} more stop signals came while the game was stopping; they were ignored until the exit save was done", stop.Ignored);
            engine.Dispose();
        }
    }

    /// <summary>
    /// The desktop's services, attached before the first frame (the game scene loads later, after
    /// the loading screen): the command line's choices and the window's overlays for whoever needs
    /// them, the simulated sponsor network with the --ads fill (its overlay only with a window),
    /// analytics appended to the data folder, haptics (no device on the desktop: logged), no Android
    /// runtime (so installed-app checks fail and the web links are used), the system's link opener,
    /// and the share sheet: drawn over the game with a window, written to the log without one. The
    /// window's screen capture comes with the window.
    /// </summary>
    void RegisterServices(Engine engine)
    {
        engine.Services.Set(options);
        engine.Services.Set(Overlays);
        // The network counts game time in the window too, so that every run can be replayed exactly.
        SponsorInstall.Install(engine, ads, options.Headless ? null : Overlays, SponsorClock.GameTime);
        analytics = new FileAnalytics(engine.Options.DataFolder, engine.CreateLogger("Analytics"), openAppend: SafeFile.OpenAppend);
        engine.Services.Set<IAnalytics>(analytics);
        engine.Services.Set<IHaptics>(new LoggingHaptics(engine.CreateLogger("Haptics")));
        engine.Services.Set<IAndroidBridge>(new AbsentAndroidBridge());
        var openerLog = engine.CreateLogger("LinkOpener");
        // A replay opens no browser and no picture viewer: what it would open is only logged.
        var opener = replay is null ? new SystemLinkOpener(openerLog)
            : new SystemLinkOpener(openerLog, (info, _) => openerLog.LogInformation("the replay does not open {Target}", string.Join(' ', info.ArgumentList)));
        engine.Services.Set<ILinkOpener>(opener);
        if (options.Headless) engine.Services.Set<IScreenCapture>(new HeadlessScreenCapture(engine, writeFile: SafeFile.Write));
        // The share sheet is the one the recorded run had, so a replay meets the same game in either mode.
        if (!(replay?.RecordedInWindow ?? !options.Headless))
            engine.Services.Set<IShareSheet>(new LoggingShareSheet(engine.CreateLogger("ShareSheet")));
        else
        {
            var sheet = ShareSheet.Attach(engine, options.Headless ? static _ => { } : Raylib.SetClipboardText, opener.OpenFile);
            if (!options.Headless) Overlays.Add(new ShareSheetOverlay(sheet.State));
        }
    }

    int Play(GameDriver driver, ILogger log, WindowPreparation? windowPreparation)
    {
        var engine = driver.Engine;
        var control = new LoopControl(replay?.FrameCount ?? options.Frames, options.Autoplay && replay is null ? new Autoplayer(SponsorCloseButton(engine)) : null, stop, BeforeFrame, options.Levels)
        {
            Recorder = recorder,
            Replay = replay,
        };
        WindowLoop? window = null;
        var marks = new PlayMarks(log);
        if (!options.Headless)
        {
            window = WindowLoop.Open(engine, options.Fps, Overlays, windowPreparation!, out string? problem);
            if (window is null) { stop.Seen(); return Fail(problem!); }
            Startup.Mark("window");
            var notice = new SaveNotice();
            int trimmedAt = engine.Scenes.LoadCount;
            control.AfterFrame = () =>
            {
                notice.Update(SavingTrouble(engine));
                bool menuWasUp = started;
                MarkStartupFrame(engine, log);
                marks.Update(engine);
                // A level's load is where the last level is done with: the driver's triangle data,
                // sized by the busiest of its frames, goes back to the system, and once the menu has
                // been up (the start's own loads are left to the collector) so does its garbage.
                if (engine.Scenes.LoadCount != trimmedAt)
                {
                    trimmedAt = engine.Scenes.LoadCount;
                    if (!menuWasUp) NativeHeap.Trim();
                    else
                    {
                        var (collect, trim) = LevelMemory.Release();
                        log.LogDebug("the last level's memory given back: collected in {Collect:0.0} ms, the C heap trimmed in {Trim:0.0} ms", collect.TotalMilliseconds, trim.TotalMilliseconds);
                    }
                }
            };
        }
        else control.AfterFrame = () =>
        {
            MarkStartupFrame(engine, log);
            marks.Update(engine);
        };
        using var capture = window is null ? null : new WindowScreenCapture(engine, window.Renderer);
        if (capture is not null) engine.Services.Set<IScreenCapture>(capture);

        try
        {
            bool screenshotSaved = false;
            var clock = Stopwatch.StartNew();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            stop.FramesBegin();
            int frames = window is null
                ? HeadlessLoop.Run(driver, control)
                : window.Run(control, options.Screenshot, out screenshotSaved);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            clock.Stop();
            stop.Seen();
            log.LogInformation("ran {Frames} frames in {Seconds:0.000} s ({Rate:0} frames/s), {Bytes} bytes allocated by the frame loop",
                frames, clock.Elapsed.TotalSeconds, frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-9), allocated);
            // Timings and memory vary from run to run, so they are kept in the log, not in the summary line that replays are checked against.
            log.LogInformation("the most memory held at once: {Peak} MB", PeakMemory.Bytes() / 1_000_000);
            if (stop.Requested) log.LogInformation("stopping on request");

            int code = ExitCodes.Ok;
            if (control.GaveUp) code = Fail($"the game stopped after {LoopControl.MaxFailedFrames} failed frames in a row (see the log)");
            if (options.Screenshot is not null && !screenshotSaved) code = Fail($"could not save the screenshot to '{options.Screenshot}'");

            if (recorder is not null && !KeepInput(engine, log)) code = ExitCodes.Failed;
            // A replay that played every frame of a whole recording must end where the recorded run did.
            if (replay is { Cut: false } && frames == replay.FrameCount && ReplayFormat.EndCheck(engine) != replay.EndCheck)
            {
                log.LogError("the replay ended on another scene than the recorded run");
                code = Fail("the replay went another way than the recorded run (this build or its input differs; see the log)");
            }
            engine.Shutdown();
            bool windowSaved = window?.SavePlacement() ?? true;
            // A log that stopped during the run (a file refused, the disk full) is said once, on the console.
            if (logFile?.Problem is { } stopped) log.LogWarning("{Problem}; the log's later lines are lost", stopped);
            if (options.Dump is not null && !WriteDump(engine, options.Dump, log)) code = ExitCodes.Failed;
            var notSaved = NotSaved(engine);
            if (!windowSaved) notSaved.Add("window");
            if (options.Summary)
            {
                stdout.WriteLine(RunSummary.Line(engine, frames, allocated, notSaved));
                stdout.Flush();
            }
            if (notSaved.Count > 0)
            {
                stderr.WriteLine($"tallyshot: played on, but could not save: {string.Join(", ", notSaved)} (see the log)");
                stderr.Flush();
                if (code == ExitCodes.Ok) code = ExitCodes.NotSaved;
            }
            return code;
        }
        finally
        {
            window?.Dispose();
        }
    }

    /// <summary>After each frame: marks the first frame drawn, and the first with the menu up (the game scene, taking input from the next frame).</summary>
    void MarkStartupFrame(Engine engine, ILogger log)
    {
        if (started) return;
        Startup.Mark("firstFrame");
        if (!GameSetup.InGameScene(engine)) return;
        started = true;
        Startup.Mark("menu");
        log.LogInformation("started: {Steps} after the process began; {Peak} MB of memory at most so far", Startup, PeakMemory.Bytes() / 1_000_000);
    }

    /// <summary>For the built-in player: where the sponsor's close button is once its video has paid (the player closes it there, as a player would).</summary>
    static Func<System.Numerics.Vector2?>? SponsorCloseButton(Engine engine) =>
        engine.Services.TryGet<IAdNetwork>() is SponsorNetwork network
            ? () => network.Overlay is { IsShowing: true, RewardGiven: true } shown ? shown.CloseButton.Center : null
            : null;

    /// <summary>Why a file named on the command line cannot be written, or null; leftovers of an interrupted write to it are removed first.</summary>
    static string? OutputProblem(string option, string? path)
    {
        if (path is null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            SafeFile.RemoveStaleTemps(Path.GetDirectoryName(full)!, Path.GetFileName(full));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{path}' is not a usable path";
        }
        return SafeFile.Problem(path) is { } problem ? $"{option}: {problem}" : null;
    }

    /// <summary>Something the game keeps cannot be saved at the moment (checked after every frame in the window, for the notice).</summary>
    bool SavingTrouble(Engine engine) =>
        dataProblem is not null || engine.Prefs.SaveFailing || analytics is { FailedWrites: > 0 } || replayNotKept || recorder?.Flight is { Failed: true };

    /// <summary>What could not be saved by the end of the run: "preferences", "analytics", "log", "replay" (the window's place is added by the caller, which closes the window).</summary>
    List<string> NotSaved(Engine engine)
    {
        var names = new List<string>();
        if (dataProblem is not null || engine.Prefs.SaveFailing) names.Add("preferences");
        if (analytics is { FailedWrites: > 0 } || (analytics is { FilePath: null, EventCount: > 0 })) names.Add("analytics");
        if (logProblem is not null || noDataFolder || logFile?.Problem is not null) names.Add("log");
        if (replayNotKept) names.Add("replay");
        return names;
    }

    /// <summary>Writes the recorded input to --record and keeps it in the data folder's replays; false when --record could not be written.</summary>
    bool KeepInput(Engine engine, ILogger log)
    {
        recorder!.EndCheck = ReplayFormat.EndCheck(engine);
        if (recorder.Cut) log.LogWarning("the recording reached its limit of {Bytes} bytes and stopped after {Frames} frames", ReplayFormat.MaxFrameBytes, recorder.Frames);
        string? data = engine.Options.DataFolder;
        if (recorder.Flight is { } flight)
        {
            if (flight.Finish(recorder))
                log.LogInformation("this run's input ({Frames} frames, {Bytes} bytes) is kept in {File}", recorder.Frames, flight.Bytes, ReplayKeeper.LastPath(data!));
            else replayNotKept = true;
        }
        if (options.Record is null) return true;
        var bytes = recorder.ToBytes();
        try
        {
            SafeFile.Write(options.Record, bytes);
            log.LogInformation("recorded {Frames} frames ({Bytes} bytes) to {File}", recorder.Frames, bytes.Length, options.Record);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError(ex, "writing the replay failed");
            Fail($"could not write the replay to '{options.Record}': {ex.Message}");
            return false;
        }
    }

    bool WriteDump(Engine engine, string path, ILogger log)
    {
        try
        {
            SceneDump.WriteFile(engine, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError(ex, "writing the scene dump failed");
            Fail($"could not write the scene dump to '{path}': {ex.Message}");
            return false;
        }
    }

    int Fail(string message)
    {
        stderr.WriteLine($"tallyshot: {message}");
        stderr.Flush();
        return ExitCodes.Failed;
    }
}
