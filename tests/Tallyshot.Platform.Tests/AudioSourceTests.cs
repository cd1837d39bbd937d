/*
 * Checks AudioSource by looking at its own state and at the calls that reach a recording backend,
 * without playing sound. xUnit creates the class anew for each test, so each starts with a fresh
 * engine and an empty call list, and the constructor installs the backend before any source
 * exists. Source puts a source into the current engine's active scene, and Frames steps the engine
 * by 0.05 s at a time.
 */
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class AudioSourceTests
{
    readonly Engine engine = Engine.Start(new EngineOptions { Seed = 1 });
    readonly RecordingAudioBackend backend = new();

    public AudioSourceTests() => engine.Audio.SetBackend(backend);

    /// <summary>
    /// Silent samples; the count is cut to a whole number, so 0.5 s at the default rate gives 500.
    /// </summary>
    static AudioClip Clip(string name, float seconds, int rate = 1000) => new(name, new float[(int)(seconds * rate)], rate);

    AudioSource Source(string name, AudioClip? clip, bool loop = false)
    {
        var s = new SceneObject(name, Engine.Current.Scenes.Active).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// Twenty frames make a second, so 4 frames are 0.2 s.
    /// </summary>
    void Frames(int n) { for (int i = 0; i < n; i++) engine.RunFrame(0.05f); }

    [Fact]
    public void The_default_backend_is_silent_and_null_restores_it()
    {
        // The engine in the field already has the recording backend, so the default one can only
        // be seen on a new engine.
        var fresh = Engine.Start(new EngineOptions { Seed = 1 });
        Assert.True(fresh.Audio.IsSilent);
        fresh.Audio.SetBackend(backend);
        Assert.Same(backend, fresh.Audio.Backend);
        Assert.False(fresh.Audio.IsSilent);
        fresh.Audio.SetBackend(null);
        Assert.Same(SilentAudioBackend.Instance, fresh.Audio.Backend);

        // Sources work the same without a sound device.
        var s = new SceneObject("s", Engine.Current.Scenes.Active).AddComponent<AudioSource>();
        s.Clip = Clip("c", 1f);
        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_second_play_starts_the_source_over_and_other_sources_overlap()
    {
        var a = Source("a", Clip("a", 1f));
        var b = Source("b", Clip("b", 1f));
        a.Play();
        Frames(8); // 0.4 s
        Assert.Equal(0.4f, a.Time, 3);
        b.Play();
        // The restart goes out as a second Play with no Stop before it, and leaves b sounding.
        a.Play();
        Assert.Equal(0f, a.Time);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(2, backend.CountOf(AudioCallKind.Play, a));
        Assert.Equal(1, backend.CountOf(AudioCallKind.Play, b));
        Assert.Same(b.Clip, backend.LastClipPlayed(b));
        Assert.Equal(0, backend.CountOf(AudioCallKind.Stop) + backend.CountOf(AudioCallKind.Pause));
    }

    [Fact]
    public void A_one_shot_ends_with_its_clip_while_a_loop_wraps_round()
    {
        var once = Source("once", Clip("once", 0.5f));
        var looped = Source("loop", Clip("loop", 0.5f), loop: true);
        once.Play();
        looped.Play();
        Frames(4); // 0.2 s
        Assert.True(once.IsPlaying);
        // 14 frames are 0.7 s, past the end of both clips: the one-shot goes back to 0, while the
        // loop stands at 0.7 - 0.5 = 0.2.
        Frames(10); // 0.7 s
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Assert.True(looped.IsPlaying);
        Assert.Equal(0.2f, looped.Time, 3);
    }

    [Fact]
    public void Sound_keeps_real_time_when_the_game_is_slowed_or_stopped()
    {
        var s = Source("s", Clip("s", 2f));
        s.Play();
        // Game time stands still, yet 6 frames of 0.05 s still bring the sound to 0.3.
        engine.Time.TimeScale = 0f;
        Frames(6);
        Assert.Equal(0.3f, s.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_unpause_carries_on_and_stop_rewinds()
    {
        var s = Source("s", Clip("s", 2f));
        s.Pause(); // not playing: nothing to hold
        Assert.Empty(backend.Calls);
        s.Play();
        Frames(4);
        s.Pause();
        // Half a second in pause adds nothing: the position stays at 0.2, and two more frames
        // after UnPause make it 0.3.
        Frames(10);
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        s.UnPause();
        Frames(2);
        Assert.Equal(0.3f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // The exact order of calls; the Pause made before the first Play never reached the
        // backend.
        Assert.Equal(new[] { AudioCallKind.Play, AudioCallKind.Pause, AudioCallKind.UnPause, AudioCallKind.Stop },
            backend.Calls.Select(c => c.Kind).ToArray());
    }

    [Fact]
    public void Nothing_plays_without_a_clip_or_on_a_disabled_source()
    {
        var none = Source("none", null);
        none.Play();
        var off = Source("off", Clip("c", 1f));
        // Disabling a source that was never played sends no Stop, or the call list below would not
        // be empty.
        off.Enabled = false;
        off.Play();
        var hidden = Source("hidden", Clip("c", 1f));
        hidden.SceneObject.SetActive(false);
        hidden.Play();
        Assert.Empty(backend.Calls);
        Assert.False(none.IsPlaying || off.IsPlaying || hidden.IsPlaying);
    }

    [Fact]
    public void Disabling_or_changing_the_clip_silences_and_destroying_releases()
    {
        var first = Clip("first", 1f);
        var s = Source("s", first);
        s.Play();
        s.Clip = first; // the same clip: no change
        Assert.True(s.IsPlaying);
        // Another clip stops the sound and does not start the new one; that takes a Play of its
        // own.
        s.Clip = Clip("second", 1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, backend.CountOf(AudioCallKind.Stop, s));

        s.Play();
        s.Enabled = false;
        // The count adds up over the test: one Stop for the clip change, one for disabling.
        Assert.Equal(2, backend.CountOf(AudioCallKind.Stop, s));

        var t = Source("t", first);
        t.Play();
        t.SceneObject.Destroy();
        // The release is checked only after a frame has run, which lets the destruction take
        // effect.
        engine.RunFrame();
        Assert.Equal(1, backend.CountOf(AudioCallKind.Release, t));
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Volume_is_clamped_and_reaches_a_sounding_source()
    {
        var s = Source("s", Clip("s", 1f));
        s.Volume = 0.5f; // stopped: kept for the next play
        Assert.Empty(backend.Calls);
        s.Play();
        // The volume set earlier travels with the Play call; the list of Volume calls below begins
        // with 1 and has no 0.5.
        Assert.Equal(0.5f, backend.Calls[^1].Value);
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        // NaN would slip through a plain range check, since its comparisons are false; here it has
        // to become 0.
        s.Volume = float.NaN;
        Assert.Equal(0f, s.Volume);
        s.Loop = true;
        Assert.Equal(new[] { 1f, 0f }, backend.Calls.Where(c => c.Kind == AudioCallKind.Volume).Select(c => c.Value).ToArray());
        Assert.Equal(1, backend.CountOf(AudioCallKind.Loop, s));
    }

    [Fact]
    public void A_clone_of_a_sounding_source_is_silent_until_played()
    {
        var s = Source("s", Clip("s", 1f));
        s.Play();
        // The clone shares the clip but not the playing state.
        var copy = SceneObject.Clone(s.SceneObject).GetComponent<AudioSource>()!;
        Assert.NotSame(s, copy);
        Assert.Same(s.Clip, copy.Clip);
        Assert.False(copy.IsPlaying);
        copy.Play();
        Assert.Equal(1, backend.CountOf(AudioCallKind.Play, copy));
    }

    [Fact]
    public void A_failing_backend_is_reported_and_the_game_goes_on()
    {
        engine.Audio.SetBackend(new ThrowingBackend());
        var s = Source("s", Clip("s", 1f));
        s.Play();
        s.Pause();
        // One error each for Play and Pause. The source still counts as paused, so its own state
        // does not depend on the backend's success.
        Assert.Equal(2, engine.ErrorCount);
        Assert.True(s.IsPaused);
    }

    /// <summary>
    /// Length is samples divided by rate: 250 / 1000 = 0.25 s. An empty clip is allowed and lasts 0
    /// s, but a rate of 0 is refused.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 0f)]
    [InlineData(1000, 250, 0.25f)]
    [InlineData(44100, 44100 * 3, 3f)]
    public void A_clip_knows_its_length(int rate, int samples, float seconds)
    {
        var clip = new AudioClip("c", new float[samples], rate);
        Assert.Equal(seconds, clip.Length, 5);
        Assert.Equal(samples, clip.SampleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[1], 0));
    }

    /// <summary>
    /// Throws from Play and Pause alone, so the test can expect exactly two errors.
    /// </summary>
    sealed class ThrowingBackend : IAudioBackend
    {
        public void Play(AudioSource source, AudioClip clip) => throw new InvalidOperationException("device lost");
        public void Pause(AudioSource source) => throw new InvalidOperationException("device lost");
        public void UnPause(AudioSource source) { }
        public void Silence(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void SetLoop(AudioSource source, bool looping) { }
        public void Release(AudioSource source) { }
    }
}
