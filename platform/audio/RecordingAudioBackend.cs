namespace Tallyshot.Platform.Audio;

/// <summary>What a source asked of the backend.</summary>
public enum AudioCallKind { Play, Pause, UnPause, Stop, Volume, Loop, Release }

/// <summary>One call to the backend: its kind, the source, the clip it concerned (when there was one) and the volume or loop value it set.</summary>
public readonly record struct AudioCall(AudioCallKind Kind, AudioSource Source, AudioClip? Clip, float Value);

/// <summary>
/// A backend for tests: it plays nothing and records every call in order, with the source and
/// the clip, so a test can tell which effect sounded, which was cut off and which was left alone.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly List<AudioCall> calls = new();

    public IReadOnlyList<AudioCall> Calls => calls;

    public void Clear() => calls.Clear();

    /// <summary>How many calls of that kind concerned that source.</summary>
    public int CountOf(AudioCallKind kind, AudioSource source)
    {
        int n = 0;
        foreach (var c in calls)
            if (c.Kind == kind && ReferenceEquals(c.Source, source)) n++;
        return n;
    }

    /// <summary>How many calls of that kind were made at all.</summary>
    public int CountOf(AudioCallKind kind)
    {
        int n = 0;
        foreach (var c in calls)
            if (c.Kind == kind) n++;
        return n;
    }

    /// <summary>The clip of the last play of that source, or null if it never played.</summary>
    public AudioClip? LastClipPlayed(AudioSource source)
    {
        for (int i = calls.Count - 1; i >= 0; i--)
            if (calls[i].Kind == AudioCallKind.Play && ReferenceEquals(calls[i].Source, source)) return calls[i].Clip;
        return null;
    }

    public void Play(AudioSource source, AudioClip clip) => calls.Add(new(AudioCallKind.Play, source, clip, source.Volume));
    public void Pause(AudioSource source) => calls.Add(new(AudioCallKind.Pause, source, source.Clip, 0f));
    public void UnPause(AudioSource source) => calls.Add(new(AudioCallKind.UnPause, source, source.Clip, 0f));
    public void Silence(AudioSource source) => calls.Add(new(AudioCallKind.Stop, source, source.Clip, 0f));
    public void SetVolume(AudioSource source, float volume) => calls.Add(new(AudioCallKind.Volume, source, source.Clip, volume));
    public void SetLoop(AudioSource source, bool looping) => calls.Add(new(AudioCallKind.Loop, source, source.Clip, looping ? 1f : 0f));
    public void Release(AudioSource source) => calls.Add(new(AudioCallKind.Release, source, source.Clip, 0f));
}
