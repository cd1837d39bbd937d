using Tallyshot.Platform.Audio;

namespace Tallyshot.Game.Content.Sounds;

/// <summary>
/// The interface and pick-up effects, each a few struck notes. Lengths are fixed per effect;
/// levels are set so the effects sit together and above the music (which peaks lower).
/// </summary>
internal static class EffectSounds
{
    public const float ClickLength = 0.06f;
    public const float CoinLength = 0.5f;
    public const float GreenLength = 0.3f;
    public const float RedLength = 0.32f;
    public const float BulletLength = 0.045f;
    public const float ErrorLength = 0.4f;

    /// <summary>A button click: a high blip that drops a little as it dies within a few hundredths of a second, over a tiny tick of noise.</summary>
    public static AudioClip Click()
    {
        var b = Synth.Buffer(ClickLength);
        Synth.Add(b, 0, Tone.Glide(1900, 1250, 0.8f, ClickLength, 0.012f), Wavetable.Sine);
        Synth.AddNoise(b, 0, 0.25f, 0.012f, 0.003f, 0.6f, highPass: false, seed: 11);
        return new AudioClip("click", Synth.Level(b, 0.55f), Synth.SampleRate);
    }

    /// <summary>A coin: the classic two-note chime, a short B5 then a ringing E6 a fourth above, with a soft bell overtone.</summary>
    public static AudioClip Coin()
    {
        var b = Synth.Buffer(CoinLength);
        Synth.Add(b, 0, Tone.Struck(987.77, 0.6f, 0.09f, 0.06f), Wavetable.Pluck);
        Synth.Add(b, 0.075, Tone.Struck(1318.51, 0.8f, CoinLength - 0.075f, 0.14f), Wavetable.Pluck);
        Synth.Add(b, 0.075, Tone.Struck(1318.51 * 2.76, 0.12f, 0.2f, 0.04f), Wavetable.Sine);
        return new AudioClip("coin", Synth.Level(b, 0.7f), Synth.SampleRate);
    }

    /// <summary>A good pick-up: a bright tone sweeping up an octave, topped by a quick major triad sparkle (C6, E6, G6).</summary>
    public static AudioClip GreenPick()
    {
        var b = Synth.Buffer(GreenLength);
        Synth.Add(b, 0, Tone.Glide(523.25, 1046.5, 0.6f, 0.16f, 0.12f), Wavetable.Pluck);
        Synth.Add(b, 0.05, Tone.Struck(1046.5, 0.3f, 0.12f, 0.05f), Wavetable.Sine);
        Synth.Add(b, 0.09, Tone.Struck(1318.51, 0.3f, 0.12f, 0.05f), Wavetable.Sine);
        Synth.Add(b, 0.13, Tone.Struck(1567.98, 0.35f, GreenLength - 0.13f, 0.07f), Wavetable.Sine);
        return new AudioClip("green pick", Synth.Level(b, 0.7f), Synth.SampleRate);
    }

    /// <summary>A bad pick-up: a hollow, darker tone sliding down an octave (B4 to B3), with a second voice a minor third below.</summary>
    public static AudioClip RedPick()
    {
        var b = Synth.Buffer(RedLength);
        Synth.Add(b, 0, Tone.Glide(493.88, 246.94, 0.6f, RedLength, 0.16f), Wavetable.Square);
        Synth.Add(b, 0.03, Tone.Glide(415.30, 207.65, 0.35f, RedLength - 0.03f, 0.14f), Wavetable.Pluck);
        return new AudioClip("red pick", Synth.Level(b, 0.65f), Synth.SampleRate);
    }

    /// <summary>A bullet striking: a very short high tick of filtered noise and a falling ping; quiet, since it repeats quickly.</summary>
    public static AudioClip BulletTick()
    {
        var b = Synth.Buffer(BulletLength);
        Synth.AddNoise(b, 0, 0.7f, BulletLength, 0.006f, 0.9f, highPass: true, seed: 23);
        Synth.Add(b, 0, Tone.Glide(2600, 1700, 0.5f, BulletLength, 0.01f), Wavetable.Sine);
        return new AudioClip("bullet", Synth.Level(b, 0.45f), Synth.SampleRate);
    }

    /// <summary>An error: a low buzz of two square tones a few hertz apart (G2 and a detuned twin), beating roughly against each other.</summary>
    public static AudioClip ErrorBuzz()
    {
        var b = Synth.Buffer(ErrorLength);
        var tone = new Tone(98, 92, 0.5f, ErrorLength, 0.006f, 0.45f, 0.06f);
        Synth.Add(b, 0, tone, Wavetable.Square);
        Synth.Add(b, 0, tone with { Freq = 104, EndFreq = 97 }, Wavetable.Square);
        return new AudioClip("error", Synth.Level(b, 0.6f), Synth.SampleRate);
    }
}
