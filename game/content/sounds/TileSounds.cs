using Tallyshot.Platform.Audio;

namespace Tallyshot.Game.Content.Sounds;

/// <summary>
/// Four short, percussive collide sounds the tile sound chooses between by index. Each is a
/// different material so they are told apart at once; index 3 is the one picked for money
/// bundles, so it is the bright cash clink.
/// </summary>
internal static class TileSounds
{
    public static readonly float[] Lengths = { 0.12f, 0.18f, 0.25f, 0.3f };

    public static AudioClip[] All() => new[] { WoodKnock(), Thump(), MetalClink(), CashClink() };

    /// <summary>0: a wooden knock — two inharmonic partials that die within a few hundredths of a second, over a click of noise.</summary>
    static AudioClip WoodKnock()
    {
        float len = Lengths[0];
        var b = Synth.Buffer(len);
        Synth.Add(b, 0, Tone.Struck(620, 0.7f, len, 0.03f), Wavetable.Sine);
        Synth.Add(b, 0, Tone.Struck(1390, 0.3f, len, 0.018f), Wavetable.Sine);
        Synth.AddNoise(b, 0, 0.3f, 0.02f, 0.004f, 0.5f, highPass: false, seed: 31);
        return new AudioClip("tile knock", Synth.Level(b, 0.65f), Synth.SampleRate);
    }

    /// <summary>1: a soft low thump — a sine that drops from 160 to 70 Hz, with a puff of dull noise.</summary>
    static AudioClip Thump()
    {
        float len = Lengths[1];
        var b = Synth.Buffer(len);
        Synth.Add(b, 0, Tone.Glide(160, 70, 0.9f, len, 0.06f), Wavetable.Sine);
        Synth.AddNoise(b, 0, 0.3f, 0.05f, 0.015f, 0.08f, highPass: false, seed: 37);
        return new AudioClip("tile thump", Synth.Level(b, 0.7f), Synth.SampleRate);
    }

    /// <summary>2: a metal clink — partials at the ratios of a struck bar (1, 2.76, 5.40), the higher ones dying first.</summary>
    static AudioClip MetalClink()
    {
        float len = Lengths[2];
        var b = Synth.Buffer(len);
        Synth.Add(b, 0, Tone.Struck(880, 0.6f, len, 0.08f), Wavetable.Sine);
        Synth.Add(b, 0, Tone.Struck(880 * 2.76, 0.3f, len, 0.05f), Wavetable.Sine);
        Synth.Add(b, 0, Tone.Struck(880 * 5.40, 0.15f, len, 0.025f), Wavetable.Sine);
        return new AudioClip("tile clink", Synth.Level(b, 0.6f), Synth.SampleRate);
    }

    /// <summary>3: a cash clink — two quick bright metallic strikes (like coins dropping on a counter) over a shimmer of noise.</summary>
    static AudioClip CashClink()
    {
        float len = Lengths[3];
        var b = Synth.Buffer(len);
        for (int hit = 0; hit < 2; hit++)
        {
            double at = hit * 0.07;
            float gain = hit == 0 ? 0.6f : 0.5f;
            double f = hit == 0 ? 1480 : 1760;
            Synth.Add(b, at, Tone.Struck(f, gain, len - (float)at, 0.07f), Wavetable.Sine);
            Synth.Add(b, at, Tone.Struck(f * 2.1, gain * 0.45f, 0.15f, 0.035f), Wavetable.Sine);
            Synth.Add(b, at, Tone.Struck(f * 3.9, gain * 0.2f, 0.1f, 0.02f), Wavetable.Sine);
        }
        Synth.AddNoise(b, 0, 0.12f, 0.16f, 0.05f, 1f, highPass: true, seed: 41);
        return new AudioClip("tile cash", Synth.Level(b, 0.7f), Synth.SampleRate);
    }
}
