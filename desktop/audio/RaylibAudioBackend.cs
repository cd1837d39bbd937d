using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tallyshot.Platform.Audio;

namespace Tallyshot.Desktop.Audio;

/// <summary>
/// Plays the game's sound on the machine's sound device through raylib. Each audio source gets its
/// own voice, so effects overlap while a source that plays again starts over. Without a device
/// (a server, a CI machine under Xvfb) every call does nothing and the log says so once.
/// The host calls <see cref="Update"/> once a frame and disposes the backend at exit.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    readonly ILogger log;
    readonly Dictionary<AudioClip, short[]> pcmByClip = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, Sound> soundByClip = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, RaylibVoice> voiceBySource = new(ReferenceEqualityComparer.Instance);
    readonly List<RaylibVoice> voices = new();
    readonly List<RaylibVoice> held = new();
    bool deviceReady;

    /// <summary>Opens the sound device. It never throws: a missing device or library leaves the backend silent.</summary>
    public RaylibAudioBackend(ILogger log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        try
        {
            Raylib.InitAudioDevice();
            deviceReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.LogDebug(ex, "the audio library could not be loaded");
            deviceReady = false;
        }
        if (!deviceReady) log.LogInformation("no audio device: playing silently");
    }

    /// <summary>True while a sound device is open and sound can be heard.</summary>
    public bool HasDevice => deviceReady;

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!deviceReady) return;
        VoiceOf(source).Play(clip, source.Volume, source.Loop);
    }

    public void Pause(AudioSource source) { if (Find(source) is { } v) v.Pause(); }
    public void UnPause(AudioSource source) { if (Find(source) is { } v) v.UnPause(); }
    public void Silence(AudioSource source) { if (Find(source) is { } v) v.Stop(); }
    public void SetVolume(AudioSource source, float volume) { if (Find(source) is { } v) v.SetVolume(volume); }
    public void SetLoop(AudioSource source, bool looping) { if (Find(source) is { } v) v.SetLoop(looping); }

    public void Release(AudioSource source)
    {
        if (!voiceBySource.Remove(source, out var voice)) return;
        voice.Release();
        voices.Remove(voice);
        held.Remove(voice);
    }

    /// <summary>Once a frame, on the main thread: keeps looping music fed and notices clips that have ended. Allocates nothing.</summary>
    public void Update()
    {
        if (!deviceReady) return;
        for (int i = 0; i < voices.Count; i++) voices[i].Update();
    }

    /// <summary>
    /// Holds every voice that is sounding now (the game is paused); <see cref="ReleaseHeld"/> lets
    /// exactly those go on from where they stopped. Voices the game itself had paused stay paused.
    /// </summary>
    public void HoldAll()
    {
        if (!deviceReady) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.IsSounding || held.Contains(v)) continue;
            v.Pause();
            held.Add(v);
        }
    }

    /// <summary>Lets the voices <see cref="HoldAll"/> held sound on.</summary>
    public void ReleaseHeld()
    {
        for (int i = 0; i < held.Count; i++)
            if (voices.Contains(held[i])) held[i].UnPause();
        held.Clear();
    }

    /// <summary>Frees every voice and loaded clip and closes the device. Safe to call twice.</summary>
    public void Dispose()
    {
        if (!deviceReady) return;
        foreach (var v in voices) v.Release();
        voices.Clear();
        held.Clear();
        voiceBySource.Clear();
        foreach (var s in soundByClip.Values) Raylib.UnloadSound(s);
        soundByClip.Clear();
        pcmByClip.Clear();
        Raylib.CloseAudioDevice();
        deviceReady = false;
    }

    RaylibVoice? Find(AudioSource source) => deviceReady && voiceBySource.TryGetValue(source, out var v) ? v : null;

    RaylibVoice VoiceOf(AudioSource source)
    {
        if (voiceBySource.TryGetValue(source, out var v)) return v;
        v = new RaylibVoice(this);
        voiceBySource[source] = v;
        voices.Add(v);
        return v;
    }

    /// <summary>The clip's samples as 16-bit values, converted once per clip.</summary>
    internal short[] PcmOf(AudioClip clip)
    {
        if (!pcmByClip.TryGetValue(clip, out var pcm))
        {
            pcm = Pcm16.FromFloat(clip.Samples);
            pcmByClip[clip] = pcm;
        }
        return pcm;
    }

    /// <summary>The clip loaded as a raylib sound, once per clip; voices play aliases of it.</summary>
    internal Sound SoundOf(AudioClip clip)
    {
        if (soundByClip.TryGetValue(clip, out var sound)) return sound;
        var pcm = PcmOf(clip);
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        // A clip the device cannot take stays silent (said once); the game plays on without it.
        if (!Raylib.IsSoundValid(sound))
            log.LogWarning("the sound '{Clip}' could not be loaded on the audio device: it stays silent", clip.Name);
        soundByClip[clip] = sound;
        return sound;
    }
}
