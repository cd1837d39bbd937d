using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Audio;

/// <summary>
/// Plays one clip at a time through the engine's audio backend. Playing again starts the clip
/// over instead of layering a second copy; different sources overlap freely. The source keeps
/// its own play position by the real clock (sound does not slow down with the time scale), so
/// <see cref="IsPlaying"/> and <see cref="Time"/> read the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    enum State : byte { Stopped, Playing, Paused }

    AudioClip? clip;
    float volume = 1f;
    bool loop;
    State state;
    double startedAt;    // real time at which position 0 would have sounded
    float heldPosition;  // position while paused

    /// <summary>The clip the next play starts. Changing it silences what the source is sounding.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (state != State.Stopped) Stop();
            clip = value;
        }
    }

    /// <summary>Volume from 0 to 1 (values outside are clamped; NaN counts as 0).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volume) return;
            volume = v;
            if (state != State.Stopped) Call(BackendCall.Volume);
        }
    }

    /// <summary>Whether the clip starts over when it reaches its end.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            if (state != State.Stopped) Call(BackendCall.Loop);
        }
    }

    /// <summary>Sounding now: played, not paused, and (unless looping) not yet past the clip's end.</summary>
    public bool IsPlaying { get { Settle(); return state == State.Playing; } }

    public bool IsPaused => state == State.Paused;

    /// <summary>The play position in seconds within the clip (0 when stopped).</summary>
    public float Time
    {
        get
        {
            Settle();
            return state switch
            {
                State.Playing => Position(),
                State.Paused => heldPosition,
                _ => 0f,
            };
        }
    }

    /// <summary>Starts the clip from the beginning (over again if it is already sounding). Without a clip, or on a disabled or inactive source, nothing happens.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled) return;
        state = State.Playing;
        startedAt = Engine.Time.RealTime;
        Call(BackendCall.Play);
    }

    /// <summary>Holds a sounding source where it is; <see cref="UnPause"/> carries on from there.</summary>
    public void Pause()
    {
        Settle();
        if (state != State.Playing) return;
        heldPosition = Position();
        state = State.Paused;
        Call(BackendCall.Pause);
    }

    public void UnPause()
    {
        if (state != State.Paused || !IsActiveAndEnabled) return;
        state = State.Playing;
        startedAt = Engine.Time.RealTime - heldPosition;
        Call(BackendCall.UnPause);
    }

    public void Stop()
    {
        if (state == State.Stopped) return;
        state = State.Stopped;
        Call(BackendCall.Stop);
    }

    internal override void OnEnabledChanged()
    {
        if (!Enabled) Stop();
    }

    internal override void OnDetached()
    {
        state = State.Stopped;
        Call(BackendCall.Release);
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        state = State.Stopped;
        heldPosition = 0f;
        startedAt = 0;
    }

    float Position()
    {
        if (clip is null) return 0f;
        double elapsed = Engine.Time.RealTime - startedAt;
        double length = clip.Length;
        if (length <= 0) return 0f;
        if (loop) elapsed %= length;
        return (float)Math.Min(elapsed, length);
    }

    /// <summary>A one-shot clip that has run to its end is no longer playing.</summary>
    void Settle()
    {
        if (state != State.Playing || loop || clip is null || !IsAttached) return;
        if (Engine.Time.RealTime - startedAt >= clip.Length) state = State.Stopped;
    }

    enum BackendCall : byte { Play, Pause, UnPause, Stop, Volume, Loop, Release }

    /// <summary>A failing backend is reported and the game goes on without that sound.</summary>
    void Call(BackendCall call)
    {
        if (!IsAttached) return;
        var engine = SceneObject.Engine;
        var backend = AudioSystem.Of(engine).Backend;
        try
        {
            switch (call)
            {
                case BackendCall.Play: backend.Play(this, clip!); break;
                case BackendCall.Pause: backend.Pause(this); break;
                case BackendCall.UnPause: backend.UnPause(this); break;
                case BackendCall.Stop: backend.Silence(this); break;
                case BackendCall.Volume: backend.SetVolume(this, volume); break;
                case BackendCall.Loop: backend.SetLoop(this, loop); break;
                case BackendCall.Release: backend.Release(this); break;
            }
        }
        catch (Exception ex)
        {
            engine.ReportError($"audio {call} on '{SceneObject.Path}' failed", ex);
        }
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        clip = map.Ref(clip);
    }
}
