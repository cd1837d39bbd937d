using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Logging;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Scenes;
using Tallyshot.Platform.Services;
using Tallyshot.Platform.Storage;
using Tallyshot.Platform.Tweening;
using Tallyshot.Platform.UI;

namespace Tallyshot.Platform;

/// <summary>
/// One process of the game: the core's objects, clocks and random source, and the rooms wired on
/// them — scenes, routines, tweens, physics, input, the interface, audio, preferences and
/// services — with the fixed order in which a frame runs them.
/// </summary>
public sealed class Engine : EngineCore, IPhysicsEngine, IAudioEngine, IAnimatorEngine, IUIEngine, IDisposable
{
    static Engine? current;

    bool disposed;
    SceneObject? mainCamera;

    /// <summary>The running process, begun by <see cref="Start"/>. Reading it before any start is a mistake, not a way to make one.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running: Engine.Start begins one");

    /// <summary>Whether a process has been started and not disposed.</summary>
    public static bool IsRunning => current is not null;

    /// <summary>Starts a new process: all earlier engine and registered static state is dropped.</summary>
    public static Engine Start(EngineOptions options)
    {
        current?.Dispose();
        current = null;
        // The new engine exists before the resets run, so a reset that looks at the engine finds
        // the new one rather than making a stray default one; a reset that fails is reported on
        // it and the others still run.
        var engine = new Engine(options, new LogBook(options.LogBookLines));
        current = engine;
        var failures = ProcessState.ResetAll();
        foreach (var (key, ex) in failures) engine.ReportError($"resetting process state '{key}' failed", ex);
        return engine;
    }

    Engine(EngineOptions options, LogBook logBook) : base(options.Seed, Loggers(options, logBook))
    {
        Options = options;
        LogBook = logBook;
        LogBook.UseFrameCounter(() => Time.FrameCount);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Input = new InputState();
        UI = new UIEventSystem(this);
        Tweens = new TweenService(this);
        Animators = new AnimatorSystem(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem();
        Services = new ServiceRegistry();
        Prefs = new PreferencesStore(options.DataFolder, CreateLogger("Preferences"));
    }

    /// <summary>The process's log: into the in-memory log book and whatever the host adds (its console and file).</summary>
    static ILoggerFactory Loggers(EngineOptions options, LogBook logBook) => Microsoft.Extensions.Logging.LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(options.MinimumLogLevel);
        b.AddProvider(logBook);
        foreach (var p in options.LoggerProviders) b.AddProvider(p);
    });

    public EngineOptions Options { get; }
    public LogBook LogBook { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public InputState Input { get; }
    public UIEventSystem UI { get; }
    public TweenService Tweens { get; }
    public AnimatorSystem Animators { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public ServiceRegistry Services { get; }
    public PreferencesStore Prefs { get; }

    // ---- one frame ------------------------------------------------------------------------

    /// <summary>Frame steps 1 to 8: clock and input, queued work, first frames, physics, updates, routines and delayed calls, tweens, animators, after-updates.</summary>
    public void BeginFrame(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        MainThread.ClaimCurrentThread();
        InFrame = true;
        Time.Advance(realSeconds);
        UI.Process(Input);
        MainThread.Drain();
        RunStarts();
        Physics.Step(Time.DeltaTime);
        RunUpdates(after: false);
        Routines.ResumeTimed();
        DelayedCalls.RunDue();
        Tweens.Update();
        Animators.Update(Time.DeltaTime);
        RunUpdates(after: true);
        InFrame = false;
    }

    /// <summary>Frame steps 10 and 11, after the host has drawn: end-of-frame routines, destruction, scene load, preferences saved.</summary>
    public void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        RaiseFrameEnded();
        ProcessDestroys();
        Scenes.AfterFrame();
        CompactScripts();
        SavePrefsWhenDue();
        Input.EndFrame();
    }

    /// <summary>
    /// A change to the preferences reaches the disk at the end of its frame, but while values
    /// change frame after frame (a coin count-up sets the balance every frame) at most once per
    /// <see cref="PrefsSaveInterval"/> of real time: each save syncs the file to the disk, which
    /// would stall every frame of the count-up. A scene load saves at once, and so does the exit.
    /// </summary>
    void SavePrefsWhenDue()
    {
        if (!Prefs.IsDirty) return;
        bool sceneLoaded = Scenes.LoadCount != loadsAtLastPrefsSave;
        if (!sceneLoaded && Time.RealTime - lastPrefsSave < PrefsSaveInterval) return;
        Prefs.SaveIfDirty();
        lastPrefsSave = Time.RealTime;
        loadsAtLastPrefsSave = Scenes.LoadCount;
    }

    /// <summary>The shortest real time between two saves of preferences that keep changing.</summary>
    public const double PrefsSaveInterval = 0.25;
    double lastPrefsSave = double.NegativeInfinity;
    int loadsAtLastPrefsSave;

    /// <summary>A whole frame with nothing drawn (headless: 1/60 s).</summary>
    public void RunFrame(float realSeconds = 1f / 60f)
    {
        BeginFrame(realSeconds);
        EndFrame();
    }

    // ---- what the core tells the rooms -----------------------------------------------------

    internal override void SubtreeDeactivated(SceneObject so)
    {
        Physics.ObjectDeactivated(so);
        Routines.StopInactiveOwners();
    }

    internal override void ObjectsDestroyed() => Routines.StopInactiveOwners();

    internal override void SubtreeActivated(SceneObject so) => Physics.ObjectActivated(so);

    internal override void TransformMoved(Transform t) => Physics.TransformMoved(t);

    internal override void SceneDestroyed()
    {
        Routines.StopInactiveOwners();
        DelayedCalls.Prune();
        UI.Reset();
        mainCamera = null;
    }

    // ---- finding --------------------------------------------------------------------------

    /// <summary>The live object tagged "MainCamera" that is active in the hierarchy.</summary>
    public SceneObject? MainCameraObject
    {
        get
        {
            if (mainCamera is { IsDestroyed: false } m && m.Tag == Camera.MainTag && m.ActiveInHierarchy) return m;
            mainCamera = FindWithTag(Camera.MainTag);
            return mainCamera;
        }
    }

    // ---- shutdown -------------------------------------------------------------------------

    /// <summary>Saves what must outlive the process (preferences). Safe to call more than once.</summary>
    public void Shutdown()
    {
        TellQuit();
        // At exit a save is tried even if the last one failed with nothing changed since.
        try { if (Prefs.IsDirty) Prefs.Save(); }
        catch (Exception ex) { ReportError("saving preferences at exit failed", ex); }
    }

    public void Dispose()
    {
        if (disposed) return;
        Shutdown();
        disposed = true;
        Routines.Clear();
        DelayedCalls.Clear();
        Tweens.Clear();
        Animators.Clear();
        LoggerFactory.Dispose();
        if (current == this) current = null;
    }
}
