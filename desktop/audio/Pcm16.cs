namespace Tallyshot.Desktop.Audio;

/// <summary>Turns the engine's float samples into the 16-bit samples the sound device is fed.</summary>
internal static class Pcm16
{
    /// <summary>Each sample clamped to -1..1 and scaled to a signed 16-bit value (NaN becomes silence).</summary>
    public static short[] FromFloat(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToShort(samples[i]);
        return pcm;
    }

    public static short ToShort(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        float s = Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(s * short.MaxValue);
    }
}
