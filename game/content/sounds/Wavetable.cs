namespace Tallyshot.Game.Content.Sounds;

/// <summary>
/// One cycle of a tone's wave, built once from harmonic strengths and read with linear
/// interpolation. Reading a table is far cheaper than summing sines per sample, which keeps
/// the start-up synthesis of the music short.
/// </summary>
internal sealed class Wavetable
{
    const int Bits = 11;
    const int Size = 1 << Bits;
    const int FracBits = 32 - Bits;
    const float FracScale = 1f / (1 << FracBits);
    readonly float[] table = new float[Size + 1];

    /// <summary>A wave whose harmonic n (1 = the fundamental) has strength <c>harmonics[n - 1]</c>, scaled to a peak of 1.</summary>
    public Wavetable(params float[] harmonics)
    {
        float peak = 0f;
        for (int i = 0; i < Size; i++)
        {
            double x = 2 * Math.PI * i / Size;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 1) * x);
            table[i] = (float)v;
            peak = Math.Max(peak, Math.Abs((float)v));
        }
        if (peak > 0f) for (int i = 0; i < Size; i++) table[i] /= peak;
        table[Size] = table[0];
    }

    /// <summary>The wave at a phase held as a 32-bit fraction of a cycle (so the phase wraps round by itself).</summary>
    public float At(uint phase)
    {
        uint i = phase >> FracBits;
        float f = (phase & ((1u << FracBits) - 1)) * FracScale;
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }

    /// <summary>A pure tone.</summary>
    public static readonly Wavetable Sine = new(1f);
    /// <summary>A mellow, rounded tone (a gently filtered saw) for the pads.</summary>
    public static readonly Wavetable Warm = new(1f, 0.42f, 0.2f, 0.1f, 0.05f);
    /// <summary>A soft pluck: the fundamental with a touch of the octave, for bass and arpeggio.</summary>
    public static readonly Wavetable Pluck = new(1f, 0.3f, 0.08f);
    /// <summary>A band-limited square: odd harmonics only, hollow and buzzy.</summary>
    public static readonly Wavetable Square = new(1f, 0f, 1f / 3, 0f, 1f / 5, 0f, 1f / 7, 0f, 1f / 9, 0f, 1f / 11, 0f, 1f / 13);
}
