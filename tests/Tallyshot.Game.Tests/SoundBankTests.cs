/*
 * Checks the clips that SoundBank hands out by measuring their samples. ClipNamed turns the text
 * of a theory row into a clip, and Peak and Rms reduce its samples to a loudest value and an
 * average level that the tests hold against limits. Further tests look at how the tile hits decay,
 * how the music joins its own start, and whether the bank reuses its clips. The class has no
 * fields, so the tests can run in whatever order.
 */
using Tallyshot.Game.Content.Sounds;
using Tallyshot.Platform.Audio;
using Xunit;

namespace Tallyshot.Game.Tests;

public sealed class SoundBankTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the rows carry a name and the clip is looked up
    /// here. An unlisted name throws and fails its row.
    /// </summary>
    static AudioClip ClipNamed(string name) => name switch
    {
        "click" => SoundBank.Click,
        "coin" => SoundBank.Coin,
        "green" => SoundBank.GreenPick,
        "red" => SoundBank.RedPick,
        "bullet" => SoundBank.Bullet,
        "error" => SoundBank.Error,
        "tile0" => SoundBank.TileCollide()[0],
        "tile1" => SoundBank.TileCollide()[1],
        "tile2" => SoundBank.TileCollide()[2],
        "tile3" => SoundBank.TileCollide()[3],
        "background" => SoundBank.Background,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    static float Peak(ReadOnlySpan<float> s) { float p = 0; foreach (var x in s) p = Math.Max(p, Math.Abs(x)); return p; }

    /// <summary>
    /// Root mean square: 0.3 and -0.4 give sqrt((0.09 + 0.16) / 2), about 0.35. An empty span gives
    /// 0, where the division would give NaN.
    /// </summary>
    static double Rms(ReadOnlySpan<float> s) { double sum = 0; foreach (var x in s) sum += x * x; return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length); }

    [Theory]
    [InlineData("click", 0.06)]
    [InlineData("coin", 0.5)]
    [InlineData("green", 0.3)]
    [InlineData("red", 0.32)]
    [InlineData("bullet", 0.045)]
    [InlineData("error", 0.4)]
    [InlineData("tile0", 0.12)]
    [InlineData("tile1", 0.18)]
    [InlineData("tile2", 0.25)]
    [InlineData("tile3", 0.3)]
    [InlineData("background", 24.0)]
    public void Every_clip_is_audible_below_full_scale_and_of_its_length(string name, double seconds)
    {
        var clip = ClipNamed(name);
        var s = clip.Samples;
        Assert.Equal(44100, clip.SampleRate);
        // The cast drops the fraction and one sample either way absorbs rounding: 0.045 s is
        // 1984.5 samples, cut to 1984, so 1983 to 1985 pass.
        Assert.InRange(clip.SampleCount, (int)(seconds * 44100) - 1, (int)(seconds * 44100) + 1);
        float peak = Peak(s);
        Assert.InRange(peak, 0.3f, 0.9f);
        // One lone spike could satisfy the peak range, so the average level is checked as well.
        Assert.True(Rms(s) > 0.02, $"{name} is nearly silent");
        foreach (var x in s) Assert.True(float.IsFinite(x));
    }

    /// <summary>
    /// A jump between silence and a nonzero end sample is heard as a click. The background is left
    /// out because it loops and must be sounding at both ends.
    /// </summary>
    [Theory]
    [InlineData("click")]
    [InlineData("coin")]
    [InlineData("green")]
    [InlineData("red")]
    [InlineData("bullet")]
    [InlineData("error")]
    [InlineData("tile0")]
    [InlineData("tile1")]
    [InlineData("tile2")]
    [InlineData("tile3")]
    public void Effects_start_and_end_in_silence_so_they_never_click(string name)
    {
        var s = ClipNamed(name).Samples;
        Assert.InRange(Math.Abs(s[0]), 0f, 0.01f);
        Assert.InRange(Math.Abs(s[^1]), 0f, 0.01f);
    }

    [Fact]
    public void The_tile_sounds_are_four_distinct_short_hits()
    {
        var tiles = SoundBank.TileCollide();
        Assert.Equal(4, tiles.Length);
        for (int i = 0; i < tiles.Length; i++)
        {
            var s = tiles[i].Samples;
            Assert.True(tiles[i].Length <= 0.3f);
            // Percussive: the loudest moment is in the first 40 ms and the last quarter is far quieter than the first.
            int peakAt = 0;
            // The strict comparison keeps the earliest of equal peaks. The limit below works out
            // at 1764 samples.
            for (int k = 1; k < s.Length; k++) if (Math.Abs(s[k]) > Math.Abs(s[peakAt])) peakAt = k;
            Assert.True(peakAt < 0.04 * 44100, $"tile {i} peaks late");
            // For tile0, 0.12 s is 5292 samples, so q is 1323 and the last 30 ms are weighed
            // against the first 30 ms.
            int q = s.Length / 4;
            Assert.True(Rms(s[^q..]) < Rms(s[..q]) / 4, $"tile {i} does not die away");
            for (int j = 0; j < i; j++)
                Assert.False(s.SequenceEqual(tiles[j].Samples[..Math.Min(s.Length, tiles[j].SampleCount)]), $"tiles {i} and {j} are the same");
        }
        // The array is new on each call but the clips in it are shared, so a caller that
        // overwrites an entry leaves the next caller's array alone.
        Assert.NotSame(tiles, SoundBank.TileCollide());
        Assert.Same(tiles[3], SoundBank.TileCollide()[3]);
    }

    [Fact]
    public void The_music_lasts_at_least_20_seconds_sits_below_the_effects_and_loops_without_a_seam()
    {
        var bg = SoundBank.Background;
        var s = bg.Samples;
        Assert.True(bg.Length >= 20f);

        float bgPeak = Peak(s);
        foreach (var effect in new[] { "click", "coin", "green", "red", "bullet", "error", "tile0", "tile1", "tile2", "tile3" })
            Assert.True(bgPeak < Peak(ClipNamed(effect).Samples), $"the music is as loud as {effect}");

        // The seam: the jump from the last sample to the first is no bigger than the steps on either
        // side of it (the wave runs on across it), and the track is sounding on both sides of it
        // (it is not merely faded out and in).
        float seam = Math.Abs(s[^1] - s[0]);
        // The larger of the last step before the seam and the first step after it. With steps of
        // 0.004 the seam may reach 0.0121; the extra 1e-4 keeps nearly flat ends from failing over
        // a tiny difference.
        float neighbours = Math.Max(Math.Abs(s[^1] - s[^2]), Math.Abs(s[1] - s[0]));
        Assert.True(seam < 0.02f, $"seam jump {seam}");
        Assert.True(seam <= 3 * neighbours + 1e-4f, $"seam jump {seam} against steps of {neighbours}");
        // 2205 samples, or 50 ms at each end.
        int window = 44100 / 20;
        Assert.True(Rms(s[..window]) > 0.02 && Rms(s[^window..]) > 0.02);
    }

    [Fact]
    public void Synthesis_is_deterministic_and_each_clip_is_made_once()
    {
        // The generators are called directly and compared with the bank by content. The Same
        // checks then read one property twice, which would fail if a read built a new clip.
        Assert.True(BackgroundTrack.Generate().Samples.SequenceEqual(SoundBank.Background.Samples));
        Assert.True(EffectSounds.Coin().Samples.SequenceEqual(SoundBank.Coin.Samples));
        Assert.True(TileSounds.All()[3].Samples.SequenceEqual(SoundBank.TileCollide()[3].Samples));
        Assert.Same(SoundBank.Background, SoundBank.Background);
        Assert.Same(SoundBank.Click, SoundBank.Click);
    }
}
