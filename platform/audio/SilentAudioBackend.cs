namespace Tallyshot.Platform.Audio;

/// <summary>The backend of a process without sound (headless runs, machines without a device): every call does nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    SilentAudioBackend() { }

    public void Play(AudioSource source, AudioClip clip) { }
    public void Pause(AudioSource source) { }
    public void UnPause(AudioSource source) { }
    public void Silence(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetLoop(AudioSource source, bool looping) { }
    public void Release(AudioSource source) { }
}
