/*
 * Checks the sound path in two ways: one test pins the conversion of float samples to 16-bit
 * values, the other drives a backend through a full life of plays, clip changes, pauses and a
 * destroyed source. The second must pass on machines with and without a sound device, so it
 * asserts on the error count and the log and not on sound.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Audio;
using Tallyshot.Platform;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Core;
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

public sealed class AudioRaylibBackendTests
{
    /// <summary>
    /// Full scale is 32767 on both sides, so -1 gives -32767 and not -32768. A half is 16383.5 and
    /// rounds to 16384; NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_become_16_bit_values_clamped_to_full_scale(float sample, short expected) =>
        Assert.Equal(expected, Pcm16.ToShort(sample));

    [Fact]
    public void A_whole_round_of_calls_works_with_or_without_a_sound_device()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var backend = new RaylibAudioBackend(engine.CreateLogger("Audio"));
        engine.Audio.SetBackend(backend);
        try
        {
            var rate = 22050;
            // A tenth of a second: 2205 samples, peaking at 0.2 of full scale.
            var tone = new float[rate / 10];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.2f * MathF.Sin(i * 0.1f);
            var shortClip = new AudioClip("blip", tone, rate);
            var otherClip = new AudioClip("blip2", (float[])tone.Clone(), rate);
            var effect = new SceneObject("effect", Engine.Current.Scenes.Active).AddComponent<AudioSource>();
            var music = new SceneObject("music", Engine.Current.Scenes.Active).AddComponent<AudioSource>();
            music.Loop = true;
            music.Clip = shortClip;
            effect.Clip = shortClip;

            music.Play();
            effect.Play();
            effect.Play();          // starts over
            effect.Clip = otherClip; // a source whose clip changes
            effect.Play();
            effect.Volume = 0.3f;
            for (int i = 0; i < 10; i++) { engine.RunFrame(); backend.Update(); }
            music.Pause();
            backend.Update();
            music.UnPause();
            music.Loop = false;
            for (int i = 0; i < 10; i++) { engine.RunFrame(); backend.Update(); }
            music.SceneObject.Destroy();
            engine.RunFrame();
            backend.Update();
            Assert.Equal(0, engine.ErrorCount);

            int silentLines = engine.LogBook.CountOf("no audio device: playing silently", LogLevel.Information);
            // HasDevice must be read before the finally block, since it is false after Dispose.
            // Without a device the notice is expected exactly once, however many plays were asked
            // for.
            Assert.Equal(backend.HasDevice ? 0 : 1, silentLines);
        }
        finally
        {
            backend.Dispose();
            backend.Dispose(); // twice is harmless
            engine.Audio.SetBackend(null);
        }
        Assert.False(backend.HasDevice);
    }
}
