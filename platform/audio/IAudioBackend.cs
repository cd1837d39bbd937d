namespace Tallyshot.Platform.Audio;

/// <summary>
/// What actually makes the sound (a sound card on the desktop, nothing in tests). Each source
/// plays one clip at a time; different sources sound at the same time. Every call comes from the
/// main thread. A backend must never throw for a device problem: it plays silently instead.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> on <paramref name="source"/> from its beginning, cutting whatever that source was sounding. The source's volume and loop setting apply.</summary>
    void Play(AudioSource source, AudioClip clip);

    /// <summary>Holds the source where it is.</summary>
    void Pause(AudioSource source);

    /// <summary>Carries on a paused source from where it was held.</summary>
    void UnPause(AudioSource source);

    /// <summary>Silences the source; the next play starts from the beginning.</summary>
    void Silence(AudioSource source);

    /// <summary>Volume from 0 to 1, applied at once to what the source is sounding.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Whether the source starts its clip over when it reaches the end.</summary>
    void SetLoop(AudioSource source, bool looping);

    /// <summary>The source is gone (its object was destroyed): stop it and free what it holds.</summary>
    void Release(AudioSource source);
}
