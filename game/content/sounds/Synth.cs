namespace Tallyshot.Game.Content.Sounds;

/// <summary>
/// The few building blocks every game sound is made of: notes from a wavetable, noise bursts and
/// a final level. Notes are added into a buffer; in a looping buffer a note that runs past the
/// end carries on from the start, so the loop's seam is as smooth as any other point.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Buffer(float seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Adds <paramref name="tone"/> at <paramref name="start"/> seconds. Past the end, the note is cut (one-shots) or wraps to the start (<paramref name="wrap"/>).</summary>
    public static void Add(float[] buffer, double start, in Tone tone, Wavetable wave, bool wrap = false)
    {
        int at = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Round(tone.Length * SampleRate);
        if (!wrap) count = Math.Min(count, buffer.Length - at);
        if (count <= 0 || buffer.Length == 0) return;
        at %= buffer.Length;
        // The phase is a 32-bit fraction of a cycle, so it wraps by itself; the step grows or
        // shrinks by a fixed ratio each sample for a glide.
        const double CycleSteps = 4294967296.0;
        double step = tone.Freq / SampleRate * CycleSteps;
        double glide = Math.Pow(tone.EndFreq / tone.Freq, 1.0 / count);
        bool gliding = glide != 1.0;
        uint phase = 0, fixedStep = (uint)step;
        float decayStep = tone.Decay > 0f ? MathF.Exp(-1f / (tone.Decay * SampleRate)) : 1f;
        float decay = tone.Gain;
        int attack = Math.Max(1, (int)(tone.Attack * SampleRate));
        int fadeFrom = count - Math.Max(1, (int)(tone.Fade * SampleRate));
        float attackStep = 1f / attack;
        float fadeStep = 1f / (count - fadeFrom);
        for (int i = 0; i < count; i++)
        {
            float shape = decay;
            if (i < attack) shape *= i * attackStep;
            if (i >= fadeFrom) shape *= (count - i) * fadeStep;
            buffer[at] += shape * wave.At(phase);
            if (++at == buffer.Length) at = 0;
            if (gliding) { phase += (uint)step; step *= glide; }
            else phase += fixedStep;
            decay *= decayStep;
        }
    }

    /// <summary>
    /// Adds a burst of noise shaped like a struck note: <paramref name="brightness"/> from 0 (dull,
    /// heavily smoothed) to 1 (raw hiss); <paramref name="highPass"/> keeps only the fizz (hats, ticks).
    /// The noise is drawn from its own fixed seed, so the sound is the same in every run.
    /// </summary>
    public static void AddNoise(float[] buffer, double start, float gain, float length, float decay, float brightness,
        bool highPass, uint seed, bool wrap = false)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Round(length * SampleRate);
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        float smooth = 0f, previous = 0f;
        float k = Math.Clamp(brightness, 0.01f, 1f);
        double decayStep = Math.Exp(-1.0 / (decay * SampleRate));
        double env = 1.0;
        int attack = Math.Max(1, SampleRate / 1000);
        int fade = Math.Max(1, Math.Min(count / 4, SampleRate / 100));
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= buffer.Length)
            {
                if (!wrap) break;
                at %= buffer.Length;
            }
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            smooth += k * (white - smooth);
            float v = highPass ? smooth - previous : smooth;
            previous = smooth;
            float shape = (float)env;
            if (i < attack) shape *= (float)i / attack;
            int left = count - i;
            if (left < fade) shape *= (float)left / fade;
            buffer[at] += gain * shape * v;
            env *= decayStep;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is exactly <paramref name="peak"/>.</summary>
    public static float[] Level(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0f) return buffer;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }
}
