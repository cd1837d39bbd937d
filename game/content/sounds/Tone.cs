namespace Tallyshot.Game.Content.Sounds;

/// <summary>
/// One note of a synthesized sound: a pitch (gliding from <see cref="Freq"/> to <see cref="EndFreq"/>
/// over its length), a loudness and a shape in time. The shape is a linear rise over
/// <see cref="Attack"/>, an exponential fall with time constant <see cref="Decay"/> (0: none) and
/// a linear fade over the last <see cref="Fade"/> seconds, so every note starts and ends at zero
/// and never clicks.
/// </summary>
internal readonly record struct Tone(double Freq, double EndFreq, float Gain, float Length, float Attack, float Decay, float Fade)
{
    /// <summary>A struck note at a steady pitch: a quick rise then a ring that dies away.</summary>
    public static Tone Struck(double freq, float gain, float length, float decay) =>
        new(freq, freq, gain, length, 0.002f, decay, Math.Min(0.02f, length * 0.25f));

    /// <summary>A struck note whose pitch glides from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tone Glide(double from, double to, float gain, float length, float decay) =>
        new(from, to, gain, length, 0.002f, decay, Math.Min(0.02f, length * 0.25f));

    /// <summary>A held note that swells in and fades out (pads).</summary>
    public static Tone Held(double freq, float gain, float length, float attack, float fade) =>
        new(freq, freq, gain, length, attack, 0f, fade);
}
