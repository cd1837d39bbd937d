namespace Tallyshot.Platform.Audio;

/// <summary>
/// A piece of mono sound: samples from -1 to 1 at a sample rate. Clips are immutable once made,
/// so one clip can be shared by any number of sources and backends can cache what they build from it.
/// </summary>
public sealed class AudioClip
{
    readonly float[] samples;

    /// <summary>Wraps <paramref name="samples"/> (the clip keeps the array; do not change it afterwards).</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name ?? "";
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => samples;
    public int SampleCount => samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)samples.Length / SampleRate;

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
