using Tallyshot.Platform.Audio;

namespace Tallyshot.Game.Content.Sounds;

/// <summary>
/// The looping background music: 12 bars at 120 beats a minute (24 seconds), a bright, easy
/// progression C – G – Am – F – Dm – G of two bars per chord, whose closing G leads straight back
/// into the C at the start. Soft detuned pads hold the chords, a plucked bass bounces on roots and
/// fifths, a quiet arpeggio ripples in eighths, and a light kick, snare and hat keep time. Every
/// note is written into a circular buffer, so tails that ring past the end sound at the start and
/// the loop has no seam.
/// </summary>
internal static class BackgroundTrack
{
    const double Beat = 0.5;              // 120 bpm: exactly 22050 samples a beat
    const int BeatsPerBar = 4;
    const int BarsPerChord = 2;
    const double Bar = Beat * BeatsPerBar;
    public const float Length = 24f;      // 12 bars

    // Pad voicings (MIDI note numbers), chosen to move by small steps from chord to chord.
    static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, // C
        new[] { 59, 62, 67 }, // G
        new[] { 60, 64, 69 }, // Am
        new[] { 60, 65, 69 }, // F
        new[] { 62, 65, 69 }, // Dm
        new[] { 59, 62, 67 }, // G
    };
    static readonly int[] Roots = { 36, 43, 45, 41, 38, 43 };

    // Bass per bar: (eighth within the bar, interval above the root, length in seconds).
    static readonly (int Eighth, int Interval, float Length)[] BassBar =
        { (0, 0, 0.45f), (3, 0, 0.22f), (4, 7, 0.45f), (6, 12, 0.22f), (7, 7, 0.22f) };

    // Arpeggio per bar, as indexes into the chord plus its octave-raised root; the second bar answers the first.
    static readonly int[][] ArpBars = { new[] { 0, 1, 2, 3, 2, 1, 2, 1 }, new[] { 3, 2, 1, 2, 0, 1, 2, 3 } };

    /// <summary>The chords of the loop: the music is written one chord (two bars) at a time.</summary>
    public const int ChordCount = 6;

    public static AudioClip Generate()
    {
        var b = Synth.Buffer(Length);
        for (int c = 0; c < ChordCount; c++) AddChord(b, c);
        return Finish(b);
    }

    /// <summary>A silent buffer the length of the loop, for writing the chords into one by one.</summary>
    public static float[] NewBuffer() => Synth.Buffer(Length);

    /// <summary>Writes chord <paramref name="c"/> (its pad and its two bars of bass, arpeggio and drums) into the loop.</summary>
    public static void AddChord(float[] b, int c)
    {
        double chordStart = c * BarsPerChord * Bar;
        AddPad(b, chordStart, Chords[c]);
        for (int bar = 0; bar < BarsPerChord; bar++)
        {
            double barStart = chordStart + bar * Bar;
            AddBass(b, barStart, Roots[c]);
            AddArpeggio(b, barStart, Chords[c], ArpBars[bar]);
            AddDrums(b, barStart, c * BarsPerChord + bar);
        }
    }

    /// <summary>The written loop, levelled, as the background clip.</summary>
    public static AudioClip Finish(float[] b) => new("background", Synth.Level(b, 0.4f), Synth.SampleRate);

    /// <summary>Each chord note twice, a few cents apart, for a slow chorus shimmer; chords overlap by 0.6 s and cross-fade.</summary>
    static void AddPad(float[] b, double start, int[] chord)
    {
        float length = (float)(BarsPerChord * Bar) + 0.6f;
        foreach (int note in chord)
        {
            double f = Synth.Midi(note);
            Synth.Add(b, start, Tone.Held(f * 1.0023, 0.07f, length, 0.6f, 0.8f), Wavetable.Warm, wrap: true);
            Synth.Add(b, start, Tone.Held(f / 1.0023, 0.07f, length, 0.6f, 0.8f), Wavetable.Warm, wrap: true);
        }
    }

    static void AddBass(float[] b, double barStart, int root)
    {
        foreach (var (eighth, interval, length) in BassBar)
            Synth.Add(b, barStart + eighth * Beat / 2, Tone.Struck(Synth.Midi(root + interval), 0.32f, length, 0.3f), Wavetable.Pluck, wrap: true);
    }

    static void AddArpeggio(float[] b, double barStart, int[] chord, int[] pattern)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            int step = pattern[i];
            int note = (step < chord.Length ? chord[step] : chord[0] + 12) + 12;
            float gain = i % 2 == 0 ? 0.09f : 0.065f; // lean on the beat
            Synth.Add(b, barStart + i * Beat / 2, Tone.Struck(Synth.Midi(note), gain, 0.32f, 0.14f), Wavetable.Pluck, wrap: true);
        }
    }

    /// <summary>Kick on beats 1 and 3, a soft snare on 2 and 4, a quiet closed hat on every off-beat.</summary>
    static void AddDrums(float[] b, double barStart, int barIndex)
    {
        for (int beat = 0; beat < BeatsPerBar; beat++)
        {
            double at = barStart + beat * Beat;
            if (beat % 2 == 0)
                Synth.Add(b, at, Tone.Glide(120, 45, 0.5f, 0.3f, 0.12f), Wavetable.Sine, wrap: true);
            else
            {
                Synth.AddNoise(b, at, 0.16f, 0.16f, 0.05f, 0.35f, highPass: false, seed: (uint)(500 + barIndex * 4 + beat), wrap: true);
                Synth.Add(b, at, Tone.Struck(190, 0.1f, 0.1f, 0.04f), Wavetable.Sine, wrap: true);
            }
            Synth.AddNoise(b, at + Beat / 2, 0.06f, 0.05f, 0.012f, 1f, highPass: true, seed: (uint)(900 + barIndex * 4 + beat), wrap: true);
        }
    }
}
