using Raylib_cs;
using Tallyshot.Platform.Audio;

namespace Tallyshot.Desktop.Audio;

/// <summary>
/// The sound card side of one <see cref="AudioSource"/>. A one-shot clip plays as a raylib sound
/// (one alias per clip, sharing the clip's loaded samples, so a source whose clip changes keeps
/// each clip ready). A looping clip is streamed: the frame loop tops up the stream from the
/// clip's samples, wrapping round at the end, so the loop has no gap at its seam.
/// </summary>
internal sealed unsafe class RaylibVoice
{
    /// <summary>Frames per stream buffer (about 0.09 s at 44.1 kHz): ample for a frame loop that tops up every 1/60 s.</summary>
    internal const int StreamFrames = 4096;

    enum Mode : byte { Idle, Sound, Stream }

    readonly RaylibAudioBackend owner;
    readonly Dictionary<AudioClip, Sound> aliases = new(ReferenceEqualityComparer.Instance);
    readonly short[] chunk = new short[StreamFrames];
    Mode mode;
    Sound sound;
    AudioStream stream;
    bool hasStream;
    int streamRate;
    short[] streamPcm = Array.Empty<short>();
    int cursor;
    bool streamEnded;
    bool paused;
    bool loop;

    public RaylibVoice(RaylibAudioBackend owner) => this.owner = owner;

    public void Play(AudioClip clip, float volume, bool looping)
    {
        Stop();
        if (clip.SampleCount == 0) return;
        loop = looping;
        paused = false;
        if (looping) StartStream(clip, volume);
        else StartSound(clip, volume);
    }

    void StartSound(AudioClip clip, float volume)
    {
        if (!aliases.TryGetValue(clip, out var alias))
        {
            var source = owner.SoundOf(clip);
            if (!Raylib.IsSoundValid(source)) return;
            alias = Raylib.LoadSoundAlias(source);
            aliases[clip] = alias;
        }
        sound = alias;
        mode = Mode.Sound;
        Raylib.SetSoundVolume(sound, volume);
        Raylib.StopSound(sound);
        Raylib.PlaySound(sound);
    }

    void StartStream(AudioClip clip, float volume)
    {
        if (hasStream && streamRate != clip.SampleRate) UnloadStream();
        if (!hasStream)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            hasStream = true;
            streamRate = clip.SampleRate;
        }
        streamPcm = owner.PcmOf(clip);
        cursor = 0;
        streamEnded = false;
        mode = Mode.Stream;
        Raylib.SetAudioStreamVolume(stream, volume);
        TopUpStream();
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Sounding now: playing and not paused.</summary>
    public bool IsSounding => !paused && mode != Mode.Idle;

    public void Pause()
    {
        if (paused) return;
        if (mode == Mode.Sound) Raylib.PauseSound(sound);
        else if (mode == Mode.Stream) Raylib.PauseAudioStream(stream);
        paused = mode != Mode.Idle;
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (mode == Mode.Sound) Raylib.ResumeSound(sound);
        else if (mode == Mode.Stream) Raylib.ResumeAudioStream(stream);
    }

    public void Stop()
    {
        if (mode == Mode.Sound) Raylib.StopSound(sound);
        else if (mode == Mode.Stream) Raylib.StopAudioStream(stream);
        mode = Mode.Idle;
        paused = false;
    }

    public void SetVolume(float volume)
    {
        if (mode == Mode.Sound) Raylib.SetSoundVolume(sound, volume);
        else if (mode == Mode.Stream) Raylib.SetAudioStreamVolume(stream, volume);
    }

    public void SetLoop(bool looping) => loop = looping;

    /// <summary>Once a frame: feeds a streaming loop, starts a looping one-shot over, notices the end of a clip.</summary>
    public void Update()
    {
        if (paused || mode == Mode.Idle) return;
        if (mode == Mode.Sound)
        {
            if (Raylib.IsSoundPlaying(sound)) return;
            if (loop) Raylib.PlaySound(sound);
            else mode = Mode.Idle;
            return;
        }
        if (streamEnded && !loop)
        {
            // The last buffer holding the clip's end has been handed over; once it has played, stop.
            if (Raylib.IsAudioStreamProcessed(stream)) Stop();
            return;
        }
        TopUpStream();
    }

    /// <summary>Fills every stream buffer the device has finished with (there are two).</summary>
    void TopUpStream()
    {
        for (int n = 0; n < 2 && !streamEnded && Raylib.IsAudioStreamProcessed(stream); n++)
        {
            FillChunk();
            fixed (short* p = chunk) Raylib.UpdateAudioStream(stream, p, StreamFrames);
        }
    }

    void FillChunk()
    {
        int length = streamPcm.Length;
        int written = 0;
        while (written < StreamFrames)
        {
            if (cursor >= length)
            {
                if (!loop) { Array.Clear(chunk, written, StreamFrames - written); streamEnded = true; return; }
                cursor = 0;
            }
            int n = Math.Min(StreamFrames - written, length - cursor);
            Array.Copy(streamPcm, cursor, chunk, written, n);
            written += n;
            cursor += n;
        }
    }

    void UnloadStream()
    {
        if (!hasStream) return;
        Raylib.UnloadAudioStream(stream);
        hasStream = false;
    }

    /// <summary>Stops and frees the voice's aliases and stream (the clips' shared samples stay with the backend).</summary>
    public void Release()
    {
        Stop();
        foreach (var alias in aliases.Values) Raylib.UnloadSoundAlias(alias);
        aliases.Clear();
        UnloadStream();
    }
}
